// TEMPORARY stand-ins for pieces other branches are building (animator).
// This file goes away as soon as those branches are merged; nothing here is the real thing.
using Engine;

namespace Engine.Animation
{
    public sealed class Animator : Component
    {
        public readonly List<string> Triggers = new();
        public readonly Dictionary<string, float> Floats = new();
        public readonly Dictionary<int, float> LayerWeights = new();
        public void SetTrigger(string name) => Triggers.Add(name);
        public void SetFloat(string name, float value) => Floats[name] = value;
        public void SetFloat(string name, float value, float dampTime, float deltaTime) => Floats[name] = value;
        public float GetFloat(string name) => Floats.TryGetValue(name, out var v) ? v : 0f;
        public void SetLayerWeight(int layer, float weight) => LayerWeights[layer] = weight;
        public float GetLayerWeight(int layer) => LayerWeights.TryGetValue(layer, out var v) ? v : 0f;
    }
}

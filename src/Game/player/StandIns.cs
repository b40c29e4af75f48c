// TEMPORARY stand-ins for pieces other branches are building (level manager, animator).
// This file goes away as soon as those branches are merged; nothing here is the real thing.
using Engine;

namespace Game.Core
{
    public sealed class LevelManager : Component
    {
        public static LevelManager? Instance { get; private set; }
        public readonly Signal OnLevelStarted = new();
        public readonly Signal<bool> OnLevelFinished = new();
        public bool LevelStarted { get; private set; }
        public bool LevelFinished { get; private set; }
        public bool GamePaused { get; private set; }
        protected override void OnCreated() => Instance = this;
        public void StartLevel() { if (LevelStarted) return; LevelStarted = true; OnLevelStarted.Invoke(); }
        public void ComplateLevel() { if (LevelFinished) return; LevelFinished = true; OnLevelFinished.Invoke(true); }
        public void FailLevel() { if (LevelFinished) return; LevelFinished = true; OnLevelFinished.Invoke(false); }
        public void PauseGame() { Time.Scale = 0; GamePaused = true; }
        public void ResumeGame() { Time.Scale = 1; GamePaused = false; }
    }
}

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

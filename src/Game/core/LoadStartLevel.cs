using System.Collections;
using Engine;
using Game.Persistence;
using Game.Stages;

namespace Game.Core;

/// <summary>Loads the saved level from the loading scene (see <see cref="LevelLoaderBase"/>).</summary>
public sealed class LoadStartLevel : LevelLoaderBase
{
}

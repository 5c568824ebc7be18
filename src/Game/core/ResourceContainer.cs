using TapeRunner.Engine;

namespace TapeRunner.Game.Core;

/// <summary>An empty data asset.</summary>
public sealed class ResourceContainer : DataAsset { }

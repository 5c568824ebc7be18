using TapeRunner.Engine;

namespace TapeRunner.Game;

/// <summary>An empty data asset.</summary>
public sealed class ResourceContainer : DataAsset { }

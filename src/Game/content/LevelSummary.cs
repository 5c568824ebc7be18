using System.Globalization;
using System.Text.Json;

namespace TapeRunner.Game.Content;

/// <summary>
/// What a level holds, in one line for the designer: the road to the level end, how long the runner takes over it
/// at its base speed, the pooled pieces, the doors (and how many of them start as traps), the gaps and the stacks.
/// </summary>
public readonly record struct LevelSummary(string File, string Name, float Length, float Seconds, int Pieces, int Doors, int Traps, int Gaps, int Stacks)
{
    public static LevelSummary Of(LevelData level)
    {
        int doors = 0, traps = 0, gaps = 0, stacks = 0;
        foreach (var obj in level.Objects)
        {
            switch (obj.Kind)
            {
                case DoorKinds.Door:
                case DoorKinds.Obstacle:
                    doors++;
                    if (IsTrap(obj.Fields)) traps++;
                    break;
                case StarDoorKind.Name:
                    doors++;
                    break;
                case DoorKinds.DualDoor:
                    foreach (var side in Sides)
                    {
                        var door = RoadObjectKinds.Field(obj, side);
                        if (door.ValueKind != JsonValueKind.Object) continue;
                        doors++;
                        if (IsTrap(door)) traps++;
                    }
                    break;
                case EmptyRoadKind.Name:
                    gaps++;
                    break;
                case GroundStackKinds.Stack:
                    stacks++;
                    break;
            }
        }
        float length = level.LevelEndZ;
        return new LevelSummary(level.File, level.Name, length, length / ConveyorKind.RunnerSpeed, LevelLayout.PooledPieces(level), doors, traps, gaps, stacks);
    }

    private static readonly string[] Sides = { "left", "right" };

    // A door whose value, as the runner would pass it unshot, takes from the gun.
    private static bool IsTrap(JsonElement door) => Number(door, "value", 0f) * Number(door, "multiplier", 1f) < 0f;

    private static float Number(JsonElement obj, string name, float fallback) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) ? f : fallback;

    /// <summary>"level 4 levels/level-04.json (Level 4): length 380, 30.4 s at base speed, pieces 100, doors 4, traps 1, gaps 2, stacks 1".</summary>
    public string Format(int number) => string.Create(CultureInfo.InvariantCulture,
        $"level {number} {File} ({Name}): length {Length:0.#}, {Seconds:0.0} s at base speed, pieces {Pieces}, doors {Doors}, traps {Traps}, gaps {Gaps}, stacks {Stacks}");
}

using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Fixtures;

/// <summary>Drums made by hand: the code-built drum, live in the scene, with the models a test asks for.</summary>
public static class TestDrums
{
    /// <summary>A live drum with one model (key 0) of <paramref name="revolverLevel"/> and no start rolls.</summary>
    public static TapeRevolverStack OfLevel(int revolverLevel)
    {
        var models = new SortedDictionary<int, TapeStackBuilder.DrumModel> { [0] = new(4, 0, revolverLevel) };
        return Live(new TapeStackBuilder.DrumOptions { fakeBulletCount = 0, models = models });
    }

    /// <summary>
    /// A live drum from <paramref name="options"/>, built as a template and woken in the scene, behind the origin
    /// where a test's shots never reach it.
    /// </summary>
    public static TapeRevolverStack Live(TapeStackBuilder.DrumOptions options)
    {
        var template = TapeStackBuilder.BuildDrum(options);
        return EngineObject.Instantiate(template, new Vector3(0f, 0f, -100f), Quaternion.Identity);
    }
}

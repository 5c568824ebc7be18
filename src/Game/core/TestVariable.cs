using TapeRunner.Engine;

namespace TapeRunner.Game.Core;

/// <summary>Sample of a float reference on a component, with a method to wire to a designer event.</summary>
public sealed class TestVariable : Behaviour
{
    public FloatReference testVal = new();

    protected override void Awake() => testVal.Value = 40;

    public void TestEventInvoke() => Log.Info("INVOKED!!!");
}

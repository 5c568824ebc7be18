using TapeRunner.Engine;

namespace TapeRunner.Game.Core;

/// <summary>Runs <see cref="response"/> whenever its event asset fires, while it is enabled.</summary>
public sealed class GameEventListener : Behaviour
{
    [SerializeField] private GameEvent? eventToListen;
    public DesignerEvent response = new();

    public GameEvent? EventToListen { get => eventToListen; set => eventToListen = value; }

    protected override void OnEnable()
    {
        if (eventToListen is not null) eventToListen.AddListener(this);
    }

    protected override void OnDisable()
    {
        if (eventToListen is not null) eventToListen.RemoveListener(this);
    }
}

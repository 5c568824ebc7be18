using TapeRunner.Engine;

namespace TapeRunner.Game.Flow;

/// <summary>Cycles the loading caption through its patterns, one step every 0.3 seconds.</summary>
public sealed class LoadingScreenAnimation : Behaviour
{
    private const float StepSeconds = 0.3f;

    public Text? loadingText;

    /// <summary>Replaces <see cref="texts"/> when not empty.</summary>
    public List<string> stringPatternList = new();

    public string[] texts = ["Loading", "Loading.", "Loading..", "Loading..."];

    private float _timer;
    private int _textIndex = 1;

    protected override void Start()
    {
        if (stringPatternList.Count > 0) texts = stringPatternList.ToArray();
    }

    protected override void Update()
    {
        _timer += Time.DeltaTime;
        if (_timer < StepSeconds) return;
        _timer = 0f;
        if (texts.Length == 0) return;
        // Wrapped before reading too: a single pattern would otherwise be read past its end.
        if (_textIndex >= texts.Length) _textIndex = 0;
        if (loadingText.IsAlive()) loadingText.Value = texts[_textIndex];
        _textIndex++;
        if (_textIndex >= texts.Length) _textIndex = 0;
    }
}

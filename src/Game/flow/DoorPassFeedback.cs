using System.Globalization;
using TapeRunner.Engine;

namespace TapeRunner.Game.Flow;

/// <summary>
/// Says what a door gave when the player passes it: "+2 FIRE RATE" pops up in the middle of the screen with a
/// short flash, and the gun's statistics at the side of the HUD show their new values; a gun that evolves says
/// "LEVEL UP!" the same way.
/// </summary>
public sealed class DoorPassFeedback : Behaviour
{
    public const float ShowSeconds = 1.3f;
    private const float PopSeconds = 0.15f;
    private const float FadeSeconds = 0.4f;
    private const float FlashSeconds = 0.25f;
    private const float FlashAlpha = 0.3f;

    public Text? message;
    public Image? flash;
    /// <summary>The gun's statistics, one line each: fire rate, damage, range.</summary>
    public Text? stats;
    public Color gainColor = new(0.4f, 1f, 0.5f, 1f);
    public Color lossColor = new(1f, 0.4f, 0.35f, 1f);
    public Color levelUpColor = new(1f, 0.8f, 0.2f, 1f);

    private float _age = float.PositiveInfinity;
    // The gun is made a little after the level starts: the statistics are read once it is there.
    private bool _statsStale = true;

    private readonly char[] _last = new char[64];
    private int _lastLength;

    /// <summary>The text shown for the last door or level-up, empty before the first (made on asking: for tools and tests).</summary>
    public string LastMessage => new(_last, 0, _lastLength);

    protected override void Awake()
    {
        // Their buffers are made with the HUD, not at the first door or level-up in play.
        message?.Reserve(_line.Length);
        stats?.Reserve(_stats.Length);
        ReactiveMessageHelper.OnEvent<UpgradeDoor.UpgradeDoorPassedREvent>(this, OnDoorPassed);
        ReactiveMessageHelper.OnEvent<TapeWeaponEvolvedREvent>(this, OnGunEvolved);
        ReactiveMessageHelper.OnEvent<Level.LevelStartedREvent>(this, _ => _statsStale = true);
        Hide();
    }

    /// <summary>"+2 FIRE RATE": the change with its sign, then the statistic's name in capitals.</summary>
    public static string Describe(float gain, string title)
    {
        var buffer = new char[64];
        return new string(buffer, 0, Describe(gain, title, buffer));
    }

    // Written into the caller's buffer, so a door passed in play makes no string.
    private static int Describe(float gain, string title, Span<char> into)
    {
        int n = 0;
        if (gain >= 0f) into[n++] = '+';
        int w;
        if (gain == MathF.Floor(gain) && MathF.Abs(gain) < 1e9f) ((long)gain).TryFormat(into[n..], out w, default, CultureInfo.InvariantCulture);
        else gain.TryFormat(into[n..], out w, "0.#", CultureInfo.InvariantCulture);
        n += w;
        if (n < into.Length) into[n++] = ' ';
        for (int i = 0; i < title.Length && n < into.Length; i++) into[n++] = char.ToUpperInvariant(title[i]);
        return n;
    }

    private readonly char[] _line = new char[64];
    private readonly char[] _stats = new char[96];

    private void OnDoorPassed(UpgradeDoor.UpgradeDoorPassedREvent e)
    {
        int n = Describe(e.Gain, e.Title, _line);
        Announce(_line.AsSpan(0, n), e.Gain >= 0f ? gainColor : lossColor, withFlash: true);
        ShowStats();
    }

    // The gun's new look comes with a word of its own, so the change is not missed in the fight.
    private void OnGunEvolved(TapeWeaponEvolvedREvent e)
    {
        Announce(LevelUpText.AsSpan(), levelUpColor, withFlash: false);
        ShowStats();
    }

    public const string LevelUpText = "LEVEL UP!";

    private void Announce(ReadOnlySpan<char> text, Color color, bool withFlash)
    {
        _lastLength = text.Length;
        text.CopyTo(_last);
        if (message.IsAlive())
        {
            message!.SetChars(text);
            message.color = color;
            message.GameObject.SetActive(true);
        }
        if (withFlash && flash.IsAlive()) flash!.GameObject.SetActive(true);
        _age = 0f;
        Animate();
    }

    protected override void Start()
    {
        message?.Reserve(_line.Length);
        stats?.Reserve(_stats.Length);
    }

    protected override void Update()
    {
        if (_statsStale) ShowStats();
        if (float.IsPositiveInfinity(_age)) return;
        _age += Time.DeltaTime;
        if (_age >= ShowSeconds)
        {
            Hide();
            return;
        }
        Animate();
    }

    private void Animate()
    {
        if (message.IsAlive())
        {
            float pop = _age < PopSeconds ? 0.6f + 0.6f * (_age / PopSeconds) : 1.2f - 0.2f * MathF.Min(1f, (_age - PopSeconds) / PopSeconds);
            message!.Transform.LocalScale = new System.Numerics.Vector3(pop, pop, 1f);
            var c = message.color;
            float fade = ShowSeconds - _age < FadeSeconds ? (ShowSeconds - _age) / FadeSeconds : 1f;
            message.color = c.WithAlpha(fade);
        }
        if (flash.IsAlive())
        {
            float a = _age < FlashSeconds ? FlashAlpha * (1f - _age / FlashSeconds) : 0f;
            flash!.color = flash.color.WithAlpha(a);
            if (a <= 0f) flash.GameObject.SetActive(false);
        }
    }

    private static int Put(Span<char> into, int at, string text)
    {
        text.AsSpan().CopyTo(into[at..]);
        return at + text.Length;
    }

    private void Hide()
    {
        _age = float.PositiveInfinity;
        if (message.IsAlive()) message!.GameObject.SetActive(false);
        if (flash.IsAlive()) flash!.GameObject.SetActive(false);
    }

    private void ShowStats()
    {
        if (!stats.IsAlive()) return;
        var gun = GunController.Instance;
        var settings = gun.IsAlive() ? gun!.GunSettings : null;
        if (settings is null) return;
        _statsStale = false;
        var into = _stats.AsSpan();
        int n = Put(into, 0, "RATE ");
        settings.FireRate.TryFormat(into[n..], out int w, "0.0", CultureInfo.InvariantCulture);
        n = Put(into, n + w, "/s\nDAMAGE ");
        settings.BulletDamage.TryFormat(into[n..], out w, "0.#", CultureInfo.InvariantCulture);
        n = Put(into, n + w, "\nRANGE ");
        settings.BulletRange.TryFormat(into[n..], out w, "0", CultureInfo.InvariantCulture);
        stats!.SetChars(into[..(n + w)]);
    }
}

using System.Globalization;
using TapeRunner.Engine;

namespace TapeRunner.Game.Interactables;

/// <summary>
/// A pickup with a count on the road. With <see cref="interactBullet"/> every bullet adds its damage to the count and
/// the looks follow its sign; running through a negative count is a hit, a count of 0 or more is collected.
/// </summary>
public abstract class BaseCollectable : BaseInteractable
{
    // Room for the prefix, the number and the suffix without making a string per hit.
    private const int MaxTextLength = 64;

    public float count;
    public bool interactBullet;
    public string prefix = "";
    public string suffix = "";
    public List<Text> countTextList = new();
    public GameObject? positiveObject;
    public GameObject? negativeObject;
    public SfxData? collectSfxData;

    /// <summary>What the runner was given (the count collected), for whoever watches.</summary>
    public float CollectedCount { get; private set; } = float.NaN;

    protected override void Awake()
    {
        base.Awake();
        if (interactBullet)
        {
            ShowSign();
            WriteCountText();
            return;
        }
        positiveObject?.SetActive(true);
        negativeObject?.SetActive(false);
        for (int i = 0; i < countTextList.Count; i++)
            if (countTextList[i].IsAlive()) countTextList[i].GameObject.SetActive(false);
        // Bullets pass through a count they cannot change.
        if (bulletDetector.IsAlive()) Destroy(bulletDetector!);
    }

    public virtual void WriteCountText()
    {
        Span<char> chars = stackalloc char[MaxTextLength];
        int n = Append(chars, 0, prefix);
        if (count.TryFormat(chars[n..], out int written, default, CultureInfo.InvariantCulture)) n += written;
        n = Append(chars, n, suffix);
        for (int i = 0; i < countTextList.Count; i++)
        {
            var text = countTextList[i];
            if (text.IsAlive()) text.SetChars(chars[..n]);
        }
    }

    public virtual void DestroyYourself() { }

    public override void BulletTriggerEnter(Bullet bullet)
    {
        if (IsInert || !interactBullet) return;
        count += bullet.Damage;
        WriteCountText();
        ShowSign();
    }

    public override void PlayerTriggerEnter(PlayerManager player)
    {
        if (IsInert) return;
        if (count < 0f)
        {
            player.TakeImpact(false, false);
            return;
        }
        collectSfxData?.PlaySfx();
        CollectedCount = count;
        player.Collect(count);
    }

    protected void ShowSign()
    {
        bool negative = count < 0f;
        positiveObject?.SetActive(!negative);
        negativeObject?.SetActive(negative);
    }

    private static int Append(Span<char> into, int at, string? text)
    {
        if (string.IsNullOrEmpty(text)) return at;
        int n = Math.Min(text.Length, into.Length - at);
        text.AsSpan(0, n).CopyTo(into[at..]);
        return at + n;
    }
}

/// <summary>A count pickup that is gone a moment after the runner reaches it.</summary>
public class DefaultCollectable : BaseCollectable
{
    public const float DestroyDelay = 0.1f;

    public SfxData? collectSfxDataPositive;
    public SfxData? collectSfxDataNegative;

    public override void PlayerTriggerEnter(PlayerManager player)
    {
        if (IsInert) return;
        base.PlayerTriggerEnter(player);
        var sfx = count >= 0f ? collectSfxDataPositive : collectSfxDataNegative;
        sfx?.PlaySfx();
        RemoveAllListener();
        Destroy(GameObject, DestroyDelay);
    }
}

using System.Numerics;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Objects;
using Tidebolt.Engine.Timing;
using Tidebolt.Rules;

namespace Tidebolt.Scripts.Reef;

/// <summary>
/// Releases small translucent bubbles just below the view, half to one and a half times its spawn interval apart,
/// while a run is played.
/// </summary>
public sealed class BubbleEmitter : Component
{
    public const string BUBBLE_NAME = "Bubble";
    public const string BUBBLE_TEMPLATE_NAME = "Bubble_Template";
    public const float BUBBLE_Z = 1f;

    /// <summary>Bubble art; the world gives it the pearl picture.</summary>
    public Sprite? bubbleSprite;

    private readonly float spawnInterval = 0.6f;

    /// <summary>Most bubbles alive at once, with room to spare: one rises through the view in 5 to 12 s, and they come at least 0.3 s apart.</summary>
    private const int LIVE_BUBBLES = 48;

    private const float START_BELOW_VIEW = 0.4f;
    private const float KILL_ABOVE_VIEW = 0.5f;

    /// <summary>Mixed into the run's seed to make the bubbles' own stream.</summary>
    private const int SCENERY_STREAM = 0x5CE9E;

    private GameObject? bubbleTemplate;
    private double nextSpawnAt;
    private readonly SeededRandom random = new(SCENERY_STREAM);
    private float halfW;
    private float halfH;
    private float camY;

    public double NextSpawnAt => nextSpawnAt;

    protected override void Start()
    {
        if (Camera.Main is { } cam)
        {
            halfH = cam.OrthographicSize;
            halfW = halfH * cam.Aspect;
            camY = cam.Transform.Position.Y;
        }
        // The bubbles of a whole session are made while the splash shows, so play itself makes none.
        GameObject.Reserve(BubbleTemplate(), LIVE_BUBBLES);
        Transform.MakeRoomForChildren(LIVE_BUBBLES);
    }

    /// <summary>
    /// A run's first bubble comes at its start, whatever the run before it left. Bubbles are only scenery: they draw
    /// from a stream of their own, seeded by the run, so whether they are shown never changes the run itself.
    /// </summary>
    public void ResetRun(int runSeed)
    {
        nextSpawnAt = Time.Now;
        random.Reseed(runSeed ^ SCENERY_STREAM);
    }

    protected override void Update()
    {
        if (GameManager.Instance is not { CurrentState: GameManager.GameState.Playing } || !Time.Reached(nextSpawnAt))
        {
            return;
        }
        if (bubbleSprite is not null)
        {
            MakeBubble(bubbleSprite);
        }
        nextSpawnAt = Time.Now + spawnInterval * (Value() + 0.5f);
    }

    private float Value() => (float)random.NextDouble();

    private float Range(float min, float max) => min + (max - min) * Value();

    /// <summary>Bubbles are clones of one inactive bubble, so that a bubble gone long ago can come back as a new one.</summary>
    private GameObject BubbleTemplate()
    {
        if (bubbleTemplate is null)
        {
            bubbleTemplate = new GameObject(BUBBLE_TEMPLATE_NAME);
            bubbleTemplate.AddComponent<SpriteRenderer>();
            bubbleTemplate.AddComponent<BubbleMotion>();
            bubbleTemplate.SetActive(false);
        }
        return bubbleTemplate;
    }

    private void MakeBubble(Sprite sprite)
    {
        var bubble = GameObject.Instantiate(BubbleTemplate());
        bubble.Name = BUBBLE_NAME;
        bubble.Transform.SetParent(Transform);
        bubble.Transform.Position = new Vector3(Range(-halfW, halfW), camY - halfH - START_BELOW_VIEW, BUBBLE_Z);
        var sr = bubble.GetComponent<SpriteRenderer>()!;
        sr.Sprite = sprite;
        sr.Color = new Color(0.85f, 0.95f, 1f, Range(0.25f, 0.55f));
        sr.SortingOrder = ReefLayout.BUBBLE_ORDER;
        var s = Range(0.08f, 0.28f);
        bubble.Transform.LocalScale = new Vector3(s, s, 1f);
        var motion = bubble.GetComponent<BubbleMotion>()!;
        motion.speed = Range(1.2f, 3.2f);
        motion.wobble = Range(0.3f, 0.9f);
        motion.t0 = Value() * 10f;
        motion.killY = camY + halfH + KILL_ABOVE_VIEW;
        bubble.SetActive(true);
    }
}

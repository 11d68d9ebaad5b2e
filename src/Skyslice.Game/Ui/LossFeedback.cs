using System.Collections;
using System.Numerics;
using Skyslice.Game.Flow;
using Skyslice.Platform.Audio;
using Skyslice.Platform.Math;
using Skyslice.Platform.Particles;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Timing;
using Skyslice.Platform.Ui;

namespace Skyslice.Game.Ui;

/// <summary>
/// Says why a level was lost, at the moment of the loss: a red cross over a wrong fruit, a puff, a short
/// camera shake and a knock for a crash, a sputter and a sink for a path that ran out; a sound for each;
/// and the cause as a caption on the wipe. It listens to <see cref="PlayManager.LevelFailed"/> and moves
/// only the stopped flyer and the camera, which the next level start puts back.
/// </summary>
public sealed class LossFeedback : Component
{
    private const float ShakeTime = 0.25f;
    private const float KnockTime = 0.25f;
    private const float SputterTime = 0.6f;
    private const float CrossPopTime = 0.3f;

    /// <summary>The game flow controller: its flyer is shaken, and a new start ends any effect.</summary>
    public PlayManager playManager = null!;

    /// <summary>The camera that shakes for a crash and through which the cross is placed over the fruit.</summary>
    public Camera? mainCamera;

    /// <summary>The red cross shown over a wrong fruit: an element at the root of a canvas, hidden until then.</summary>
    public Image? wrongFruitMarker;

    /// <summary>The puff of a crash, played at the flyer.</summary>
    public ParticleSystem? crashPuff;

    /// <summary>The caption on the wipe; it shows as much as the wipe covers.</summary>
    public Text? caption;

    /// <summary>The wipe's panel, whose fill the caption follows.</summary>
    public Image? wipePanel;

    public AudioSource? wrongFruitSound;

    public AudioSource? crashSound;

    public AudioSource? outOfPathSound;

    /// <summary>The key of the caption for a wrong fruit, in content/text/.</summary>
    public string wrongFruitTextKey = "loss.wrong-fruit";

    public string obstacleTextKey = "loss.crashed";

    public string outOfPathTextKey = "loss.out-of-path";

    /// <summary>How far the camera moves at the start of a shake, in world units.</summary>
    public float shakeDistance = 0.18f;

    /// <summary>How far a crash throws the flyer back, in world units.</summary>
    public float knockDistance = 0.7f;

    /// <summary>How far the flyer sinks when its path runs out, in world units.</summary>
    public float sinkDistance = 0.35f;

    private readonly WaitNextFrame _frame = new();
    private Vector3 _markedAt;
    private bool _marking;
    private float _markAge;
    private int _startsAtLoss;

    // The effects' sequences, made once: a loss allocates nothing.
    private ReusableSequence? _shake;
    private ReusableSequence? _knock;
    private ReusableSequence? _sputter;

    protected override void OnEnable()
    {
        _shake ??= new ReusableSequence(Shake);
        _knock ??= new ReusableSequence(Knock);
        _sputter ??= new ReusableSequence(Sputter);
        PlayManager.LevelFailed += OnFailed;
    }

    protected override void OnDisable() => PlayManager.LevelFailed -= OnFailed;

    /// <summary>The key of a loss's caption.</summary>
    public string CaptionKeyFor(LossReason reason) => reason switch
    {
        LossReason.WrongFruit => wrongFruitTextKey,
        LossReason.Obstacle => obstacleTextKey,
        _ => outOfPathTextKey,
    };

    /// <summary>A loss's cause, as the caption shows it in the game's language.</summary>
    public string CaptionFor(LossReason reason) => Runtime.Ui.Texts.Get(Runtime.Ui.Language, CaptionKeyFor(reason));

    // Inside the loss's raise (physics step or update phase).
    private void OnFailed(LevelFailure failure)
    {
        _startsAtLoss = playManager.Starts;
        if (caption is not null)
        {
            caption.SetKey(CaptionKeyFor(failure.Reason));
        }
        switch (failure.Reason)
        {
            case LossReason.WrongFruit:
                wrongFruitSound?.Play();
                _markedAt = failure.Position;
                _marking = wrongFruitMarker is not null;
                _markAge = 0f;
                PlaceMarker();
                break;
            case LossReason.Obstacle:
                crashSound?.Play();
                if (crashPuff is not null)
                {
                    crashPuff.Transform.Position = Flyer.Position;
                    crashPuff.Play();
                }
                // Reduced motion holds the camera still.
                if (!Runtime.Ui.ReducedMotion)
                {
                    StartSequence(_shake!.Next());
                }
                StartSequence(_knock!.Next());
                break;
            default:
                outOfPathSound?.Play();
                StartSequence(_sputter!.Next());
                break;
        }
    }

    private Transform Flyer => playManager.player.Transform;

    // True while the attempt that was lost is still the current one.
    private bool SameAttempt => playManager.Starts == _startsAtLoss;

    /// <summary>Every frame: keeps the cross over its fruit, and the caption as clear as the wipe is drawn.</summary>
    protected override void OnUpdate()
    {
        if (_marking)
        {
            if (SameAttempt)
            {
                _markAge += Time.deltaTime;
                PlaceMarker();
            }
            else
            {
                _marking = false;
                wrongFruitMarker!.Object.SetActive(false);
            }
        }
        if (caption is not null && wipePanel is not null)
        {
            Color c = caption.color;
            caption.color = c.WithAlpha(wipePanel.fillAmount);
        }
    }

    private void PlaceMarker()
    {
        if (!_marking || mainCamera is null)
        {
            return;
        }
        Vector3 p = mainCamera.WorldToScreenPoint(_markedAt);
        ScreenInfo screen = Runtime.Screen;
        UiRect column = UiLayout.Column(screen.Width, screen.Height);
        float s = UiLayout.Scale(screen.Width, screen.Height);
        Image marker = wrongFruitMarker!;
        // Root element against the column's top-left; the pointer-space y runs up, the interface's down.
        marker.anchor = Vector2.Zero;
        marker.position = new Vector2((p.X - column.X) / s, (screen.Height - p.Y - column.Y) / s);
        float t = System.Math.Clamp(_markAge / CrossPopTime, 0f, 1f);
        marker.Transform.LocalScale = new Vector3(Easing.ElasticOut(t));
        marker.Object.SetActive(p.Z > 0f);
    }

    // A short shake that dies away; the camera ends where it was.
    private IEnumerator Shake()
    {
        while (true)
        {
            if (mainCamera is not null)
            {
                Transform cam = mainCamera.Transform;
                Vector3 home = cam.Position;
                for (float t = 0f; t < ShakeTime && SameAttempt; t += Time.deltaTime)
                {
                    float k = shakeDistance * (1f - t / ShakeTime);
                    cam.Position = home + new Vector3(MathF.Sin(t * 90f) * k, 0f, MathF.Cos(t * 70f) * k * 0.6f);
                    yield return _frame;
                }
                cam.Position = home;
            }
            yield return ReusableSequence.EndOfRun;
        }
    }

    // The flyer thrown back from the obstacle and tipped over, easing out.
    private IEnumerator Knock()
    {
        while (true)
        {
            Transform flyer = Flyer;
            Vector3 from = flyer.Position;
            Quaternion turn = flyer.Rotation;
            Vector3 back = -Vector3.Transform(Vector3.UnitZ, turn);
            for (float t = 0f; SameAttempt; t += Time.deltaTime)
            {
                float k = Easing.CircularOut(System.Math.Clamp(t / KnockTime, 0f, 1f));
                flyer.Position = from + back * (knockDistance * k);
                flyer.Rotation = turn * VecMath.AngleAxis(35f * k, Vector3.UnitZ) * VecMath.AngleAxis(-20f * k, Vector3.UnitX);
                if (t >= KnockTime)
                {
                    break;
                }
                yield return _frame;
            }
            yield return ReusableSequence.EndOfRun;
        }
    }

    // The flyer shakes as if its engine coughed, and settles a little lower.
    private IEnumerator Sputter()
    {
        while (true)
        {
            // The loss is raised inside the follower's update, before that step's last move: the sputter
            // starts where the flyer ends the frame, or the next frame would pull it back.
            yield return WaitEndOfFrame.Instance;
            Transform flyer = Flyer;
            Vector3 from = flyer.Position;
            for (float t = 0f; SameAttempt; t += Time.deltaTime)
            {
                float u = System.Math.Clamp(t / SputterTime, 0f, 1f);
                float jitter = 0.06f * (1f - u);
                var shake = new Vector3(MathF.Sin(t * 83f) * jitter, MathF.Sin(t * 61f) * jitter, 0f);
                flyer.Position = from + shake - new Vector3(0f, sinkDistance * Easing.CircularOut(u), 0f);
                if (t >= SputterTime)
                {
                    break;
                }
                yield return _frame;
            }
            yield return ReusableSequence.EndOfRun;
        }
    }
}

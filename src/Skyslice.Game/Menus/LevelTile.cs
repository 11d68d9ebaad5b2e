using System.Globalization;
using Skyslice.Platform.Audio;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Game.Menus;

/// <summary>
/// One level on the level select: its number, its best stars, and a lock until the level before it is won.
/// Clicking it starts the level; clicking a locked tile shakes it with a dull click.
/// </summary>
public sealed class LevelTile : Component
{
    public Menus menus = null!;

    /// <summary>The tile's face and button.</summary>
    public Image face = null!;
    public Button button = null!;
    public Text number = null!;

    /// <summary>Three star images, drawn in <see cref="starColor"/> for each star won and <see cref="emptyStarColor"/> otherwise.</summary>
    public Image[] stars = [];

    /// <summary>Shown while the level is locked.</summary>
    public SceneObject? lockIcon;

    public Color openColor = new(1f, 0.94f, 0.76f, 1f);
    public Color lockedColor = new(0.45f, 0.5f, 0.58f, 1f);
    public Color starColor = new(1f, 0.55f, 0.1f, 1f);
    public Color emptyStarColor = new(0.04f, 0.15f, 0.25f, 0.22f);

    /// <summary>The dull click of a press on a locked tile.</summary>
    public AudioSource? lockedSound;

    /// <summary>Seconds a locked tile shakes for when pressed.</summary>
    public float shakeTime = 0.3f;

    /// <summary>How far a locked tile's face swings either way, in reference pixels.</summary>
    public float shakeDistance = 14f;

    private float _shakeLeft;
    private float _restX;

    /// <summary>True while the tile shakes after a press on its lock.</summary>
    public bool Shaking { get; private set; }

    /// <summary>The level's index in the catalogue; set by the level select.</summary>
    [NotAuthored]
    public int level;

    /// <summary>Shows the level's number, stars and lock.</summary>
    public void Show(int index, int bestStars, bool open)
    {
        level = index;
        number!.text = (index + 1).ToString("D2", CultureInfo.InvariantCulture);
        for (int i = 0; i < stars.Length; i++)
        {
            stars[i].color = i < bestStars ? starColor : emptyStarColor;
            stars[i].Object.SetActive(open);
        }
        face!.color = open ? openColor : lockedColor;
        button!.interactable = open;
        number.Object.SetActive(true);
        lockIcon?.SetActive(!open);
    }

    /// <summary>The tile's button: starts its level (a locked tile's button is switched off and shakes instead).</summary>
    [Control]
    public void Open() => menus!.PlayLevel(level);

    protected override void OnEnable() => Runtime.Ui.RefusedClick += OnRefused;

    protected override void OnDisable()
    {
        Runtime.Ui.RefusedClick -= OnRefused;
        StopShake();
    }

    private void OnRefused(Button pressed)
    {
        if (pressed != button)
        {
            return;
        }
        if (!Shaking)
        {
            _restX = face!.position.X;
        }
        _shakeLeft = shakeTime;
        Shaking = true;
        lockedSound?.Play();
    }

    /// <summary>Every frame while shaking: swings the face (and what it holds) side to side, dying away; the button stays put.</summary>
    protected override void OnUpdate()
    {
        if (!Shaking)
        {
            return;
        }
        _shakeLeft -= Time.unscaledDeltaTime;
        if (_shakeLeft <= 0f)
        {
            StopShake();
            return;
        }
        float t = shakeTime - _shakeLeft;
        float fade = _shakeLeft / shakeTime;
        face!.position = face.position with { X = _restX + shakeDistance * fade * MathF.Sin(t * 2f * MathF.PI * 12f) };
    }

    private void StopShake()
    {
        if (Shaking)
        {
            face!.position = face.position with { X = _restX };
        }
        Shaking = false;
    }
}

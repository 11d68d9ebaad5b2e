using System.Numerics;
using Skyslice.Game.Flow;
using Skyslice.Platform.Audio;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Pickups;

/// <summary>
/// The sound player: one pickup sound on every pickup, whatever the kind, in the frame of the pickup. On a
/// wrong fruit the swish is held back, so the sour tone leads.
/// </summary>
public sealed class AudioManager : Component
{
    /// <summary>The pickup sound.</summary>
    public AudioSource sfx = null!;

    /// <summary>The swish's share of its volume on a wrong fruit (0.35 is about 9 dB under).</summary>
    public float wrongFruitGain = 0.35f;

    private int _pending;
    private bool _wrong;

    /// <summary>First frame: starts hearing every pickup and loss, for as long as the sound player lives.</summary>
    protected override void OnStart()
    {
        PickableObject.OnPickUp += Play;
        PlayManager.LevelFailed += OnFailed;
    }

    /// <summary>On destroy: stops hearing pickups, so no pickup reaches a destroyed sound player.</summary>
    protected override void OnDestroy()
    {
        PickableObject.OnPickUp -= Play;
        PlayManager.LevelFailed -= OnFailed;
    }

    /// <summary>
    /// Counts a pickup sound, played in this frame's update, once the step has judged the fruit. Runs inside
    /// the raise of <see cref="PickableObject.OnPickUp"/>, in the physics step; the arguments are not looked at.
    /// </summary>
    public void Play(PickUpType ppt, Vector3 pos) => _pending++;

    private void OnFailed(LevelFailure failure) => _wrong |= failure.Reason == LossReason.WrongFruit;

    /// <summary>Every frame: the swishes of the frame's pickups, held back when one was a wrong fruit.</summary>
    protected override void OnUpdate()
    {
        float gain = _wrong ? wrongFruitGain : 1f;
        for (; _pending > 0; _pending--)
        {
            sfx.Play(gain);
        }
        _wrong = false;
    }
}

#!/usr/bin/env python3
"""Plays Skyslice's two recorded pieces into WAV files: the quiet music loop and the level-won fanfare.

A designer's tool, run by hand when a piece changes (python3, standard library only):
    python3 tools/make-music.py
It writes content/assets/sounds/music-loop.wav (20 s) and content/assets/sounds/level-won.wav (1.6 s),
both 22,050 Hz, mono, 16-bit. The files it writes are kept in the repository as they are; nothing runs
this script on its own. (The other sounds are made from numbers by the game: assets/sounds/*.json.)
"""
import math
import os
import struct
import wave

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
RATE = 22050
NAMES = {"C": 0, "C#": 1, "D": 2, "D#": 3, "E": 4, "F": 5, "F#": 6, "G": 7, "G#": 8, "A": 9, "A#": 10, "B": 11}


def pitch(note):
    """A note's frequency in hertz: "C4" is middle C, "A4" 440 Hz."""
    midi = NAMES[note[:-1]] + 12 * (int(note[-1]) + 1)
    return 440.0 * 2.0 ** ((midi - 69) / 12.0)


def sine_tone(partials):
    """A voice of a few harmonics: partials are (harmonic, strength)."""
    def voice(phase):
        return sum(a * math.sin(h * phase) for h, a in partials)
    return voice


def triangle(phase):
    p = (phase / (2 * math.pi)) % 1.0
    return 4.0 * abs(p - 0.5) - 1.0


def add_note(out, start, length, freq, amp, decay, voice, attack=0.005, release=0.01, wrap=False):
    """Adds one struck note: a short attack, then a fall of `decay` per second, cut with a short release."""
    first = int(start * RATE)
    count = int(length * RATE)
    step = 2 * math.pi * freq / RATE
    for i in range(count):
        t = i / RATE
        env = amp * math.exp(-decay * t) * min(1.0, t / attack) * min(1.0, (length - t) / release)
        j = first + i
        if wrap:
            j %= len(out)
        elif j >= len(out):
            break
        out[j] += env * voice(i * step)


def write(relative, samples):
    path = os.path.join(ROOT, relative)
    tmp = path + ".tmp"
    frames = struct.pack("<%dh" % len(samples), *(max(-32767, min(32767, int(round(s * 32767)))) for s in samples))
    with wave.open(tmp, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(frames)
    os.replace(tmp, path)
    print(f"{relative}: {len(samples) / RATE:.2f} s, peak {max(abs(s) for s in samples):.2f}")


def music_loop():
    """Eight bars at 96 beats a minute (C, Am, F, G twice): a bass note a bar, the chord on every beat, a tune on top.
    Notes that ring past the end carry on from the start, so the loop has no seam."""
    beat = 60.0 / 96.0
    bar = 4 * beat
    out = [0.0] * int(8 * bar * RATE)
    chords = [("C2", ["C3", "E3", "G3"]), ("A1", ["A2", "C3", "E3"]), ("F1", ["F2", "A2", "C3"]), ("G1", ["G2", "B2", "D3"])]
    tune = [["E5", "D5", "C5", "D5"], ["E5", "E5", "E5", None], ["D5", "D5", "E5", "D5"], ["C5", None, "G4", None],
            ["A4", "C5", "D5", "E5"], ["G5", "E5", "D5", "C5"], ["D5", "E5", "D5", "C5"], ["G4", None, None, None]]
    bass_voice = sine_tone([(1, 1.0), (2, 0.17), (3, 0.15)])
    pad_voice = sine_tone([(1, 1.0), (2, 0.1)])
    lead_voice = sine_tone([(1, 1.0), (2, 0.3), (3, 0.12)])
    for n in range(8):
        root, chord = chords[n % 4]
        start = n * bar
        add_note(out, start, bar, pitch(root), 0.26, 0.8, bass_voice, attack=0.01, release=0.05, wrap=True)
        for b in range(4):
            for note in chord:
                add_note(out, start + b * beat, beat, pitch(note), 0.055, 1.8, pad_voice, attack=0.03, release=0.08, wrap=True)
            note = tune[n][b]
            if note is not None:
                # A held note (rests after it) rings on to the next one.
                held = 1
                while b + held < 4 and tune[n][b + held] is None:
                    held += 1
                add_note(out, start + b * beat, held * beat, pitch(note), 0.15, 3.0, lead_voice, release=0.05, wrap=True)
    return out


def level_won():
    """Up the C major chord in four quick steps, then the chord an octave up, left to ring and fade."""
    out = [0.0] * int(1.6 * RATE)
    step = 0.11
    chord_at = 4 * step
    for i, note in enumerate(["C4", "E4", "G4", "C5"]):
        add_note(out, i * step, chord_at - i * step, pitch(note), 0.26, 4.5, triangle, release=0.015)
    for note, amp in (("C5", 0.26), ("E5", 0.2), ("G5", 0.2), ("C6", 0.26)):
        add_note(out, chord_at, 1.56 - chord_at, pitch(note), amp, 2.4, triangle, release=0.04)
    return out


def main():
    write("content/assets/sounds/music-loop.wav", music_loop())
    write("content/assets/sounds/level-won.wav", level_won())


if __name__ == "__main__":
    main()

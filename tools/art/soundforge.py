#!/usr/bin/env python3
"""Synthesises Grabline's sound effects and music loops into content/Audio.

Standard library only, and deterministic: every random choice comes from a seeded generator, so a
re-run writes the same samples. Effects are 44.1 kHz 16-bit mono WAV; music loops are rendered the
same way and encoded to Ogg Vorbis with oggenc (vorbis-tools), or kept as WAV when oggenc is absent.

    bash tools/art/install-tools.sh && python3 tools/art/soundforge.py
"""

import math
import os
import random
import shutil
import struct
import subprocess
import sys
import tempfile
import wave

RATE = 44100
TAU = 2.0 * math.pi
OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "Audio")


# ---------------------------------------------------------------- building blocks

def silence(seconds):
    return [0.0] * int(round(seconds * RATE))


def mix_into(buf, samples, at_seconds, gain=1.0):
    """Adds samples into buf starting at a time; buf grows when needed."""
    start = int(round(at_seconds * RATE))
    end = start + len(samples)
    if end > len(buf):
        buf.extend([0.0] * (end - len(buf)))
    for i, s in enumerate(samples):
        buf[start + i] += s * gain


def midi_hz(note):
    return 440.0 * 2.0 ** ((note - 69) / 12.0)


def adsr(n, attack, decay, sustain, release, hold=None):
    """Envelope of n samples: attack, decay to sustain, hold, then release to 0 at the end."""
    a, d, r = int(attack * RATE), int(decay * RATE), int(release * RATE)
    env = []
    rel_start = n - r if hold is None else min(n - r, int(hold * RATE))
    for i in range(n):
        if i < a:
            v = i / max(1, a)
        elif i < a + d:
            v = 1.0 - (1.0 - sustain) * (i - a) / max(1, d)
        else:
            v = sustain
        if i >= rel_start:
            v *= max(0.0, 1.0 - (i - rel_start) / max(1, n - rel_start))
        env.append(v)
    return env


def blep(t, dt):
    """Band-limited step correction (polyBLEP): rounds the jumps of square and saw waves so their
    upper harmonics do not fold back as whistles."""
    if t < dt:
        t /= dt
        return t + t - t * t - 1.0
    if t > 1.0 - dt:
        t = (t - 1.0) / dt
        return t * t + t + t + 1.0
    return 0.0


def osc(shape, freq, seconds, vibrato=(0.0, 0.0), duty=0.5, phase=0.0):
    """An oscillator; freq is a number or a function of time in seconds."""
    n = int(seconds * RATE)
    out = []
    f_of_t = freq if callable(freq) else (lambda t, f=freq: f)
    vr, vd = vibrato
    for i in range(n):
        t = i / RATE
        f = f_of_t(t)
        if vd:
            f *= 1.0 + vd * math.sin(TAU * vr * t)
        dt = f / RATE
        phase = (phase + dt) % 1.0
        if shape == "sine":
            v = math.sin(TAU * phase)
        elif shape == "square":
            v = (1.0 if phase < duty else -1.0) + blep(phase, dt) - blep((phase - duty) % 1.0, dt)
        elif shape == "tri":
            v = 4.0 * phase - 1.0 if phase < 0.5 else 3.0 - 4.0 * phase
        elif shape == "saw":
            v = 2.0 * phase - 1.0 - blep(phase, dt)
        else:
            raise ValueError(shape)
        out.append(v)
    return out


def lowpass(samples, cutoff):
    """One-pole low-pass: takes the buzz off square and saw waves."""
    k = 1.0 - math.exp(-TAU * cutoff / RATE)
    y = 0.0
    out = []
    for s in samples:
        y += k * (s - y)
        out.append(y)
    return out


def highpass(samples, cutoff):
    k = math.exp(-TAU * cutoff / RATE)
    out, prev_x, y = [], 0.0, 0.0
    for s in samples:
        y = k * (y + s - prev_x)
        prev_x = s
        out.append(y)
    return out


def mul(a, b):
    return [x * y for x, y in zip(a, b)]


def noise(rng, seconds):
    return [rng.uniform(-1.0, 1.0) for _ in range(int(seconds * RATE))]


def decay_env(seconds, tau, attack=0.002):
    n = int(seconds * RATE)
    a = max(1, int(attack * RATE))
    return [min(1.0, i / a) * math.exp(-(i / RATE) / tau) for i in range(n)]


# ---------------------------------------------------------------- instruments

def marimba(note, seconds=0.9, velocity=1.0):
    f = midi_hz(note)
    n = int(seconds * RATE)
    out = []
    for i in range(n):
        t = i / RATE
        a = min(1.0, i / 60.0)
        v = (math.sin(TAU * f * t) * math.exp(-t / 0.28)
             + 0.30 * math.sin(TAU * f * 3.93 * t) * math.exp(-t / 0.05)
             + 0.12 * math.sin(TAU * f * 9.2 * t) * math.exp(-t / 0.012))
        out.append(a * v * velocity)
    return out


def bell(note, seconds=1.4, velocity=1.0):
    f = midi_hz(note)
    partials = ((1.0, 1.0, 0.9), (2.0, 0.45, 0.5), (2.76, 0.3, 0.35), (5.4, 0.12, 0.15))
    n = int(seconds * RATE)
    out = []
    for i in range(n):
        t = i / RATE
        a = min(1.0, i / 40.0)
        v = 0.0
        for ratio, amp, tau in partials:
            v += amp * math.sin(TAU * f * ratio * t) * math.exp(-t / tau)
        out.append(a * v * velocity * 0.6)
    return out


def pluck(rng, note, seconds=1.0, velocity=1.0, brightness=0.5):
    """Karplus-Strong string."""
    period = max(2, int(round(RATE / midi_hz(note))))
    line = [rng.uniform(-1.0, 1.0) for _ in range(period)]
    line = lowpass(line, 2000 + 6000 * brightness)
    out = []
    n = int(seconds * RATE)
    idx = 0
    for _ in range(n):
        nxt = (idx + 1) % period
        v = line[idx]
        line[idx] = 0.5 * (line[idx] + line[nxt]) * 0.996
        out.append(v * velocity)
        idx = nxt
    return out


def chip_lead(note, seconds, velocity=1.0, duty=0.25):
    wavef = osc("square", midi_hz(note), seconds + 0.08, vibrato=(5.5, 0.004), duty=duty)
    env = adsr(len(wavef), 0.005, 0.08, 0.6, 0.06)
    return [v * e * velocity * 0.5 for v, e in zip(lowpass(wavef, 5000), env)]


def tri_bass(note, seconds, velocity=1.0):
    wavef = osc("tri", midi_hz(note), seconds + 0.05)
    env = adsr(len(wavef), 0.004, 0.1, 0.75, 0.04)
    return [v * e * velocity for v, e in zip(wavef, env)]


def round_bass(note, seconds, velocity=1.0):
    f = midi_hz(note)
    n = int((seconds + 0.06) * RATE)
    env = adsr(n, 0.006, 0.2, 0.55, 0.05)
    return [env[i] * velocity * (math.sin(TAU * f * i / RATE) + 0.25 * math.sin(2 * TAU * f * i / RATE))
            for i in range(n)]


def kick(velocity=1.0):
    n = int(0.32 * RATE)
    out, phase = [], 0.0
    for i in range(n):
        t = i / RATE
        f = 48.0 + 110.0 * math.exp(-t / 0.025)
        phase += f / RATE
        out.append(math.sin(TAU * phase) * math.exp(-t / 0.12) * velocity)
    return out


def snare(rng, velocity=1.0):
    body = mul(osc("sine", 190.0, 0.2), decay_env(0.2, 0.04))
    rattle = mul(highpass(noise(rng, 0.2), 1500), decay_env(0.2, 0.055))
    return [(0.5 * b + 0.8 * r) * velocity for b, r in zip(body, rattle)]


def hat(rng, velocity=1.0, open_=False):
    seconds = 0.2 if open_ else 0.06
    return [v * velocity for v in mul(highpass(noise(rng, seconds), 7000), decay_env(seconds, 0.06 if open_ else 0.014))]


def shaker(rng, velocity=1.0):
    n = noise(rng, 0.09)
    env = [math.sin(math.pi * i / len(n)) ** 2 for i in range(len(n))]
    return [v * velocity for v in mul(highpass(n, 5000), env)]


# ---------------------------------------------------------------- output

def normalise(samples, peak):
    top = max(1e-9, max(abs(s) for s in samples))
    return [s * peak / top for s in samples]


def fade_edges(samples, fade_in=0.002, fade_out=0.01):
    n = len(samples)
    a, b = int(fade_in * RATE), int(fade_out * RATE)
    out = list(samples)
    for i in range(min(a, n)):
        out[i] *= i / a
    for i in range(min(b, n)):
        out[n - 1 - i] *= i / b
    return out


def write_wav(path, samples):
    frames = bytearray()
    for s in samples:
        frames += struct.pack("<h", max(-32767, min(32767, int(round(s * 32767.0)))))
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(bytes(frames))


# ---------------------------------------------------------------- effects

def fx_button(rng):
    n = int(0.09 * RATE)
    out, phase = [], 0.0
    for i in range(n):
        t = i / RATE
        phase += (620.0 + 700.0 * math.exp(-t / 0.012)) / RATE
        out.append(math.sin(TAU * phase) * math.exp(-t / 0.025))
    click = mul(highpass(noise(rng, 0.006), 3000), decay_env(0.006, 0.0015))
    mix_into(out, click, 0.0, 0.3)
    return out


def fx_slide(rng):
    seconds = 0.38
    sweep = osc("tri", lambda t: 280.0 + 900.0 * (t / seconds) ** 1.4, seconds, vibrato=(28.0, 0.03))
    env = adsr(len(sweep), 0.02, 0.1, 0.8, 0.12)
    air = mul(lowpass(highpass(noise(rng, seconds), 1200), 5000), env)
    return [0.8 * s * e + 0.15 * a for s, e, a in zip(sweep, env, air)]


def fx_roll_back(rng):
    seconds = 0.5
    sweep = osc("tri", lambda t: 1100.0 * math.exp(-t / 0.22) + 200.0, seconds, vibrato=(18.0, 0.04))
    env = adsr(len(sweep), 0.01, 0.1, 0.85, 0.2)
    out = mul(sweep, env)
    for k in range(6):  # a ratchet under the pull
        mix_into(out, mul(highpass(noise(rng, 0.012), 2500), decay_env(0.012, 0.003)), 0.03 + k * 0.07, 0.25)
    return out


def fx_win(rng):
    out = silence(1.6)
    for k, note in enumerate((72, 76, 79, 84)):
        mix_into(out, marimba(note, 0.8), k * 0.11, 0.8)
        mix_into(out, bell(note + 12, 0.8), k * 0.11, 0.25)
    for k, note in enumerate((88, 91, 96)):
        mix_into(out, bell(note, 0.9), 0.5 + k * 0.07, 0.2)
    return out


def fx_fail(rng):
    out = silence(1.9)
    notes = ((67, 0.0, 0.28), (66, 0.3, 0.28), (65, 0.6, 0.28), (64, 0.9, 0.9))
    for note, at, length in notes:
        last = length > 0.5
        f0 = midi_hz(note - 12)
        tone = osc("saw", (lambda t, f0=f0, last=last: f0 * (1.0 - (0.06 * t if last else 0.0))),
                   length, vibrato=(6.0 if last else 0.0, 0.012))
        env = adsr(len(tone), 0.03, 0.05, 0.85, 0.12)
        mix_into(out, mul(lowpass(lowpass(tone, 1400), 1800), env), at, 0.7)
    return out


def fx_trap_touch(rng):
    out = silence(0.45)
    # bonk
    n = int(0.3 * RATE)
    phase, bonk = 0.0, []
    for i in range(n):
        t = i / RATE
        phase += (90.0 + 420.0 * math.exp(-t / 0.04)) / RATE
        bonk.append(math.sin(TAU * phase) * math.exp(-t / 0.09))
    mix_into(out, bonk, 0.0, 0.9)
    # zap: a buzzing square that jitters in pitch
    zap = []
    phase = 0.0
    for i in range(int(0.22 * RATE)):
        if i % 220 == 0:
            f = rng.uniform(140.0, 420.0)
        phase = (phase + f / RATE) % 1.0
        zap.append(1.0 if phase < 0.3 else -1.0)
    zap = mul(lowpass(zap, 3500), decay_env(0.22, 0.08))
    mix_into(out, zap, 0.0, 0.35)
    return out


def fx_locked(rng):
    out = silence(0.3)
    # two dull knocks, the second lower: "nuh-uh"
    for k, start in enumerate((90.0, 70.0)):
        n = int(0.11 * RATE)
        phase, knock = 0.0, []
        for i in range(n):
            t = i / RATE
            phase += (start + 160.0 * math.exp(-t / 0.02)) / RATE
            knock.append(math.sin(TAU * phase) * math.exp(-t / 0.04))
        mix_into(out, knock, k * 0.13, 0.9)
        mix_into(out, mul(lowpass(noise(rng, 0.02), 1500), decay_env(0.02, 0.005)), k * 0.13, 0.3)
    return out


def fx_explosion(rng):
    out = silence(1.1)
    # the boom: a low thump falling in pitch
    n = int(0.6 * RATE)
    phase, thump = 0.0, []
    for i in range(n):
        t = i / RATE
        phase += (45.0 + 160.0 * math.exp(-t / 0.05)) / RATE
        thump.append(math.sin(TAU * phase) * math.exp(-t / 0.18))
    mix_into(out, thump, 0.0, 1.0)
    # the blast: noise that darkens as it dies away, with a crackle of debris
    blast = mul(lowpass(noise(rng, 1.0), 1800), decay_env(1.0, 0.25, attack=0.004))
    mix_into(out, blast, 0.0, 0.8)
    crackle = [rng.uniform(-1.0, 1.0) if rng.random() < 0.02 else 0.0 for _ in range(int(0.8 * RATE))]
    mix_into(out, mul(highpass(crackle, 1500), decay_env(0.8, 0.3)), 0.15, 0.5)
    return out


def fx_hint(rng):
    out = silence(1.3)
    for k, note in enumerate((79, 83, 86, 91, 95)):
        mix_into(out, bell(note, 0.9), k * 0.08, 0.5 - k * 0.05)
    shimmer = mul(highpass(noise(rng, 0.6), 6000), adsr(int(0.6 * RATE), 0.2, 0.1, 0.6, 0.3))
    mix_into(out, shimmer, 0.05, 0.06)
    return out


def fx_level_choice(rng):
    out = fx_button(rng)
    mix_into(out, marimba(84, 0.25), 0.0, 0.5)
    mix_into(out, marimba(91, 0.25), 0.07, 0.6)
    return out


def fx_true_sound(rng):
    out = silence(1.2)
    mix_into(out, bell(88, 1.0), 0.0, 0.7)
    mix_into(out, bell(93, 1.1), 0.14, 0.8)
    return out


def fx_dialog(rng, opening):
    seconds = 0.3
    if opening:
        f = lambda t: 300.0 + 600.0 * (t / seconds)
    else:
        f = lambda t: 800.0 - 500.0 * (t / seconds)
    whoosh = mul(lowpass(highpass(noise(rng, seconds), 600), 3000), adsr(int(seconds * RATE), 0.08, 0.05, 0.8, 0.15))
    tone = mul(osc("sine", f, seconds), adsr(int(seconds * RATE), 0.05, 0.05, 0.6, 0.15))
    out = [0.5 * w + 0.35 * t for w, t in zip(whoosh, tone)]
    if opening:
        mix_into(out, marimba(84, 0.3), 0.2, 0.5)
    return out


# ---------------------------------------------------------------- cartoon voices

VOWELS = {  # formant frequencies (Hz) and relative gains; raised for a small cartoon voice
    "a": ((850, 1.0), (1350, 0.5), (2700, 0.25)),
    "e": ((500, 1.0), (2100, 0.45), (2800, 0.25)),
    "i": ((330, 1.0), (2500, 0.35), (3200, 0.2)),
    "o": ((520, 1.0), (900, 0.55), (2600, 0.15)),
    "u": ((380, 1.0), (780, 0.35), (2500, 0.1)),
    "n": ((280, 1.0), (1300, 0.08), (2600, 0.05)),
}


def voice(rng, seconds, pitch, vowel_path, loudness):
    """A cartoon voice: a buzzy source through three moving formant resonators.

    pitch(t) gives the fundamental; vowel_path(t) gives (vowel_a, vowel_b, mix); loudness(t) the level.
    """
    n = int(seconds * RATE)
    src, phase = [], 0.0
    for i in range(n):
        t = i / RATE
        phase = (phase + pitch(t) * (1.0 + 0.006 * math.sin(TAU * 5.5 * t)) / RATE) % 1.0
        # a rounded glottal pulse plus a little breath
        src.append((1.0 - 2.0 * phase) ** 3 + 0.04 * rng.uniform(-1.0, 1.0))
    # A real voice's source falls off about 12 dB per octave; without that it buzzes like a kazoo.
    src = lowpass(lowpass(src, 900.0), 1400.0)
    out = [0.0] * n
    for k in range(3):
        z1 = z2 = 0.0
        coeffs = None
        for i in range(n):
            if i % 64 == 0:
                t = i / RATE
                va, vb, m = vowel_path(t)
                f = VOWELS[va][k][0] * (1 - m) + VOWELS[vb][k][0] * m
                g = VOWELS[va][k][1] * (1 - m) + VOWELS[vb][k][1] * m
                w0 = TAU * f / RATE
                alpha = math.sin(w0) / (2.0 * 8.0)  # Q of 8
                a0 = 1.0 + alpha
                coeffs = (alpha / a0 * g, -2.0 * math.cos(w0) / a0, (1.0 - alpha) / a0)
            b0, a1, a2 = coeffs
            x = src[i]
            # band-pass biquad (RBJ, constant 0 dB peak), transposed direct form II
            y = b0 * x + z1
            z1 = -a1 * y + z2
            z2 = -b0 * x - a2 * y
            out[i] += y
    out = lowpass(out, 6000.0)
    return [o * loudness(i / RATE) for i, o in enumerate(out)]


def syllables(points):
    """Loudness from (start, end) syllable spans with short attack and release."""
    def level(t):
        for start, end in points:
            if start <= t <= end:
                return min(1.0, (t - start) / 0.025, (end - t) / 0.06)
        return 0.0
    return level


def ramp(points):
    """Piecewise-linear function through (t, value) points."""
    def f(t):
        if t <= points[0][0]:
            return points[0][1]
        for (t0, v0), (t1, v1) in zip(points, points[1:]):
            if t <= t1:
                return v0 + (v1 - v0) * (t - t0) / (t1 - t0)
        return points[-1][1]
    return f


def vowels(spans):
    """(t_start, t_end, from_vowel, to_vowel) spans; holds the last vowel after the end."""
    def f(t):
        for start, end, a, b in spans:
            if t <= end:
                return a, b, min(1.0, max(0.0, (t - start) / max(1e-6, end - start)))
        return spans[-1][3], spans[-1][3], 0.0
    return f


def fx_win_voice(rng):  # "yay!"
    return voice(rng, 0.7, ramp([(0, 380), (0.12, 520), (0.45, 560), (0.7, 470)]),
                 vowels([(0.0, 0.12, "i", "a"), (0.12, 0.4, "a", "a"), (0.4, 0.65, "a", "i")]),
                 syllables([(0.0, 0.66)]))


def fx_win_voice2(rng):  # "woo-hoo!"
    return voice(rng, 0.95, ramp([(0, 300), (0.3, 520), (0.42, 420), (0.75, 680), (0.95, 620)]),
                 vowels([(0.0, 0.3, "u", "o"), (0.3, 0.42, "o", "u"), (0.42, 0.9, "u", "o")]),
                 syllables([(0.0, 0.34), (0.42, 0.92)]))


def fx_fail_voice(rng):  # "oh no..."
    return voice(rng, 1.0, ramp([(0, 340), (0.3, 300), (0.42, 320), (1.0, 190)]),
                 vowels([(0.0, 0.3, "o", "o"), (0.3, 0.45, "n", "n"), (0.45, 0.6, "n", "o"), (0.6, 1.0, "o", "u")]),
                 syllables([(0.0, 0.3), (0.36, 0.98)]))


def fx_fail_voice2(rng):  # "awww"
    return voice(rng, 1.0, ramp([(0, 380), (0.15, 400), (1.0, 170)]),
                 vowels([(0.0, 0.5, "a", "a"), (0.5, 1.0, "a", "u")]),
                 syllables([(0.0, 0.98)]))


def fx_fail_voice3(rng):  # "uh-oh"
    return voice(rng, 0.7, ramp([(0, 360), (0.22, 340), (0.3, 270), (0.7, 240)]),
                 vowels([(0.0, 0.22, "a", "a"), (0.28, 0.7, "o", "o")]),
                 syllables([(0.0, 0.22), (0.3, 0.68)]))


# ---------------------------------------------------------------- music

MAJOR = (0, 2, 4, 5, 7, 9, 11)
MINOR = (0, 2, 3, 5, 7, 8, 10)

RHYTHMS = (  # one bar of eighths: (onset, length)
    ((0, 2), (2, 2), (4, 3), (7, 1)),
    ((0, 1), (1, 1), (2, 2), (4, 2), (6, 2)),
    ((0, 3), (3, 1), (4, 4)),
    ((0, 2), (2, 1), (3, 1), (4, 2), (6, 1), (7, 1)),
    ((0, 4), (4, 2), (6, 2)),
    ((0, 1), (2, 1), (3, 1), (4, 1), (6, 2)),
)


class Song:
    def __init__(self, name, seed, key, scale, bpm, chords, lead, bass, drums, pad, what, lead_octave=5):
        self.name, self.seed, self.key, self.scale, self.bpm = name, seed, key, scale, bpm
        self.chords, self.lead, self.bass, self.drums, self.pad = chords, lead, bass, drums, pad
        self.what, self.lead_octave = what, lead_octave

    def degree(self, d, octave):
        """MIDI note of scale degree d (may run past 7) in an octave."""
        o, s = divmod(d, 7)
        return 12 * (octave + o + 1) + self.key + self.scale[s]


def compose_melody(song):
    """Melody notes (bar, onset eighth, length eighths, scale degree). Two-bar phrases reuse seeds so
    the tune repeats with variations: A A' B A''."""
    bars = len(song.chords)
    plan = [0, 0, 1, 0] if bars <= 8 else [0, 0, 1, 2, 0, 1]
    per_phrase = bars // len(plan) if bars // len(plan) >= 1 else 1
    notes = []
    prev = 4
    for p, motif in enumerate(plan):
        rng = random.Random(song.seed * 1000 + motif)
        for b in range(per_phrase):
            bar = p * per_phrase + b
            chord = song.chords[bar]
            chord_tones = [chord, chord + 2, chord + 4]
            rhythm = RHYTHMS[rng.randrange(len(RHYTHMS))]
            final = bar == bars - 1
            if final:
                rhythm = ((0, 2), (2, 2), (4, 4))
            for k, (on, ln) in enumerate(rhythm):
                if final and k == len(rhythm) - 1:
                    # close on the tonic nearest the last note, so the loop starts again at home
                    target = min((7 * o for o in range(0, 3)), key=lambda d: abs(d - prev))
                elif on in (0, 4):
                    cands = [t + 7 * o for t in chord_tones for o in (0, 1)]
                    # near the last note, but pulled towards the middle of the range so the tune
                    # does not creep up or down and stick at an edge
                    target = min(cands, key=lambda d: abs(d - prev) + 0.5 * abs(d - 5) + rng.random() * 3)
                else:
                    steps = (-2, -1, -1, 1) if prev > 7 else (-1, 1, 1, 2) if prev < 3 else (-2, -1, -1, 1, 1, 2)
                    target = prev + rng.choice(steps)
                target = max(0, min(11, target))
                notes.append((bar, on, ln, target))
                prev = target
    return notes


def render_song(song):
    rng = random.Random(song.seed)
    beat = 60.0 / song.bpm
    eighth = beat / 2
    bar_len = 4 * beat
    bars = len(song.chords)
    length = bars * bar_len
    buf = silence(length + 3.0)

    for bar, on, ln, d in compose_melody(song):
        at = bar * bar_len + on * eighth
        note = song.degree(d, song.lead_octave)
        dur = ln * eighth
        vel = 0.9 if on in (0, 4) else 0.7
        if song.lead == "marimba":
            s = marimba(note, max(0.6, dur + 0.3), vel)
        elif song.lead == "bell":
            s = bell(note, 1.2, vel * 0.9)
        elif song.lead == "pluck":
            s = pluck(rng, note, dur + 0.5, vel, 0.6)
        else:
            s = chip_lead(note, dur * 0.9, vel, duty=0.25 if song.lead == "chip" else 0.5)
        mix_into(buf, s, at, 0.36)

    for bar, chord in enumerate(song.chords):
        t0 = bar * bar_len
        root = song.degree(chord, 2)
        fifth = song.degree(chord + 4, 2)
        if song.bass == "walk":
            pattern = ((0, root, 1.6), (2, fifth, 0.8), (3, root + 12, 0.8))
            for beat_no, note, beats in pattern:
                mix_into(buf, round_bass(note, beats * beat * 0.9), t0 + beat_no * beat, 0.42)
        elif song.bass == "octave":
            for e in range(8):
                note = root if e % 2 == 0 else root + 12
                mix_into(buf, tri_bass(note, eighth * 0.8), t0 + e * eighth, 0.38)
        else:  # "pulse": root on one and three
            for beat_no, note in ((0, root), (1.5, root), (2, fifth), (3.5, root)):
                mix_into(buf, round_bass(note, beat * 0.7), t0 + beat_no * beat, 0.42)

        triad = [song.degree(chord + k, 4) for k in (0, 2, 4)]
        if song.pad == "arp":
            for e in range(8):
                note = triad[(0, 1, 2, 1)[e % 4]] + (12 if e >= 4 else 0)
                mix_into(buf, pluck(rng, note, 0.5, 0.6, 0.3), t0 + e * eighth, 0.12)
        elif song.pad == "stabs":
            for beat_no in (1, 3):
                for note in triad:
                    mix_into(buf, marimba(note, 0.4, 0.6), t0 + beat_no * beat + eighth, 0.08)
        elif song.pad == "chords":
            for note in triad:
                mix_into(buf, marimba(note, 1.0, 0.55), t0, 0.1)
                mix_into(buf, marimba(note, 1.0, 0.45), t0 + 2 * beat, 0.09)

        for beat_no in range(4):
            t = t0 + beat_no * beat
            if song.drums == "calm":
                if beat_no == 0:
                    mix_into(buf, kick(0.8), t, 0.5)
                mix_into(buf, shaker(rng, 0.8), t + eighth, 0.10)
                mix_into(buf, shaker(rng, 0.5), t, 0.07)
            else:
                if beat_no in (0, 2) or (song.drums == "drive" and beat_no == 2):
                    mix_into(buf, kick(), t, 0.55)
                if song.drums == "drive" and beat_no == 3:
                    mix_into(buf, kick(0.7), t + eighth, 0.45)
                if beat_no in (1, 3):
                    mix_into(buf, snare(rng), t, 0.22)
                mix_into(buf, hat(rng, 1.0), t, 0.10)
                mix_into(buf, hat(rng, 0.6, open_=(beat_no == 3)), t + eighth, 0.08)

    # Fold everything that rings past the end back onto the start: the loop is then seamless.
    n = int(round(length * RATE))
    for i in range(n, len(buf)):
        buf[i - n] += buf[i]
    del buf[n:]
    # Gentle saturation keeps the peaks round, then a fixed headroom for the encoder.
    buf = [math.tanh(1.2 * s) for s in normalise(buf, 1.0)]
    return normalise(buf, 0.8)


SONGS = (
    Song("music_home_1", 11, 0, MAJOR, 100, [0, 4, 5, 3, 0, 4, 3, 4], "marimba", "walk", "calm", "chords",
         "home screen: warm marimba tune over a walking bass and a shaker"),
    Song("music_home_2", 23, 5, MAJOR, 92, [0, 5, 1, 4, 0, 5, 3, 4], "bell", "pulse", "calm", "arp",
         "home screen: music-box bells over plucked arpeggios"),
    Song("music_list_1", 37, 7, MAJOR, 118, [0, 3, 4, 3, 0, 3, 4, 0, 5, 3, 1, 4], "pluck", "walk", "beat", "stabs",
         "level list: plucked melody with marimba off-beat chords and a light beat", 4),
    Song("music_list_2", 41, 2, MAJOR, 108, [0, 4, 5, 2, 3, 0, 1, 4], "marimba", "pulse", "beat", "arp",
         "level list: bouncy marimba over plucked arpeggios"),
    Song("music_game_1", 53, 9, MINOR, 126, [0, 5, 2, 6, 0, 5, 2, 6, 3, 4, 0, 4], "chip", "octave", "drive", "arp",
         "gameplay: chiptune pulse lead, octave bass and a driving beat", 4),
    Song("music_game_2", 67, 3, MAJOR, 116, [0, 3, 0, 4, 5, 3, 1, 4, 0, 3, 4, 0], "square", "pulse", "beat", "stabs",
         "gameplay: square-wave lead with marimba chords and a steady beat", 4),
)

def fx_win_alt(rng):
    out = silence(1.5)
    for k, note in enumerate((67, 72, 76, 79)):
        mix_into(out, bell(note, 1.0), k * 0.09, 0.55)
    for note in (72, 76, 79, 84):
        mix_into(out, bell(note, 1.1), 0.42, 0.3)
    return out


def fx_fail_alt(rng):
    out = silence(1.6)
    for k, note in enumerate((72, 69, 65, 62)):
        mix_into(out, marimba(note, 0.9 if k == 3 else 0.5), k * 0.22, 0.7)
    return out


EFFECTS = (
    ("button", fx_button, "button press: a short round click"),
    ("slide", fx_slide, "the arm stretches: a rising stretchy sweep"),
    ("roll_back", fx_roll_back, "the hand pulls back: a falling sweep with a ratchet"),
    ("win", fx_win, "win popup: cheerful rising marimba arpeggio with sparkles"),
    ("win2", fx_win_alt, "win popup, second choice: bell fanfare"),
    ("fail", fx_fail, "lose popup: sad descending wah-wah"),
    ("fail2", fx_fail_alt, "lose popup, second choice: slow falling marimba"),
    ("trap_touch", fx_trap_touch, "a trap is touched: bonk with an electric buzz"),
    ("locked", fx_locked, "a locked level is tapped: two dull knocks"),
    ("explosion", fx_explosion, "a bomb goes off: a deep boom, a rushing blast and crackling debris"),
    ("hint", fx_hint, "a hint is granted: twinkling rising bells"),
    ("level_choice", fx_level_choice, "a level is picked in the list: click and two-note blip"),
    ("true_sound", fx_true_sound, "the level is won: two bright dings"),
    ("dialog_open", lambda rng: fx_dialog(rng, True), "a popup opens: rising whoosh and a pop"),
    ("dialog_close", lambda rng: fx_dialog(rng, False), "a popup closes: falling whoosh"),
    ("win_voice", fx_win_voice, "level character cheers: cartoon \"yay!\""),
    ("win_voice2", fx_win_voice2, "level character cheers, second voice: cartoon \"woo-hoo!\""),
    ("fail_voice", fx_fail_voice, "level character loses: cartoon \"oh no...\""),
    ("fail_voice2", fx_fail_voice2, "level character loses another way: cartoon \"awww\""),
    ("fail_voice3", fx_fail_voice3, "third loss voice: cartoon \"uh-oh\""),
)


# ---------------------------------------------------------------- checks and main

def stats(samples):
    peak = max(abs(s) for s in samples)
    rms = math.sqrt(sum(s * s for s in samples) / len(samples))
    return peak, rms


def loop_seam(samples):
    """How much the waveform jumps at the loop point, against the typical step between samples."""
    jump = abs(samples[0] - samples[-1])
    steps = sorted(abs(samples[i + 1] - samples[i]) for i in range(0, len(samples) - 1, 97))
    return jump, steps[int(len(steps) * 0.99)]


def main():
    os.makedirs(OUT, exist_ok=True)
    for f in os.listdir(OUT):
        if f.endswith((".wav", ".ogg")):
            os.remove(os.path.join(OUT, f))
    oggenc = shutil.which("oggenc")
    rows = []
    problems = []
    for name, make, what in EFFECTS:
        samples = fade_edges(normalise(make(random.Random(name)), 0.7))
        peak, rms = stats(samples)
        if rms < 0.02 or peak > 0.99:
            problems.append(f"{name}: peak {peak:.2f} rms {rms:.3f}")
        write_wav(os.path.join(OUT, name + ".wav"), samples)
        rows.append((name + ".wav", len(samples) / RATE, "effect", what))
        print(f"{name}.wav {len(samples) / RATE:.2f} s peak {peak:.2f} rms {rms:.3f}")
    with tempfile.TemporaryDirectory() as tmp:
        for song in SONGS:
            samples = render_song(song)
            peak, rms = stats(samples)
            jump, typical = loop_seam(samples)
            if rms < 0.05 or peak > 0.99 or jump > typical:
                problems.append(f"{song.name}: peak {peak:.2f} rms {rms:.3f} seam {jump:.4f} vs {typical:.4f}")
            wav = os.path.join(tmp if oggenc else OUT, song.name + ".wav")
            write_wav(wav, samples)
            file = song.name + ".wav"
            if oggenc:
                file = song.name + ".ogg"
                subprocess.run([oggenc, "-Q", "-q", "4", "--serial", str(song.seed), "-o",
                                os.path.join(OUT, file), wav], check=True)
            rows.append((file, len(samples) / RATE, "music loop", f"{song.what}; {song.bpm} bpm, {len(song.chords)} bars"))
            print(f"{file} {len(samples) / RATE:.2f} s peak {peak:.2f} rms {rms:.3f} seam {jump:.4f} (typical step {typical:.4f})")
    write_readme(rows)
    if problems:
        sys.exit("sound checks failed:\n  " + "\n  ".join(problems))


def write_readme(rows):
    with open(os.path.join(OUT, "README.md"), "w", encoding="utf-8", newline="\n") as f:
        f.write("# Audio\n\n")
        f.write("Synthesised by `tools/art/soundforge.py` (our own generator, deterministic), so they belong to\n"
                "the game. Effects are 44.1 kHz 16-bit mono WAV; music loops are 44.1 kHz mono Ogg Vorbis and\n"
                "loop seamlessly (what rings past the end is folded onto the start).\n\n"
                "Rebuild: `bash tools/art/install-tools.sh && python3 tools/art/soundforge.py`\n\n")
        f.write("| File | Length (s) | Kind | What it is |\n|---|---|---|---|\n")
        for file, seconds, kind, what in rows:
            f.write(f"| {file} | {seconds:.2f} | {kind} | {what} |\n")


if __name__ == "__main__":
    main()

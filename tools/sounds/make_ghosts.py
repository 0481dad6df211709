#!/usr/bin/env python3
"""Makes the ghosts' voices and the scares' stingers in content/sounds: mono 16-bit WAV at 44.1 kHz.

Each voice is built the way a throat makes one: a buzz with jitter, shimmer and roughness,
through formants that move (the vowel changes as the mouth opens and closes), with breath and
rasp noise beside it and a little distortion on top, layered where a real voice would be too
thin to frighten. The stingers are a swell that stops dead, and a hit.
Run from the repository root:  python3 tools/sounds/make_ghosts.py [NAME...]
Only the standard library is used; the output is the same on every run.
"""

import math
import random
import sys

import dsp
from dsp import RATE, TAU, band, curve, wander, formants, parallel_formants, glottal, pulsed_noise, noise, mix

# Vowels as formant frequencies (Hz) of a woman's voice, strained high (F1 rides up under a scream).
VOWELS = {
    "a": (1150, 1850, 2950, 3950, 4900),
    "ae": (1000, 2100, 3000, 4000, 4950),
    "e": (650, 2250, 3000, 4000, 5000),
    "i": (480, 2700, 3350, 4100, 5100),
    "o": (700, 1100, 2800, 3800, 4800),
    "u": (380, 850, 2700, 3700, 4700),
    "oe": (600, 1500, 2500, 3600, 4600),
}


def vowel_tracks(rng, seconds, path, bandwidths=(160, 180, 240, 300, 380), scale=1.0, wobble=0.04):
    """Formant tracks through (time, vowel) points, each wavering a little on its own."""
    tracks = []
    for k in range(5):
        f = curve([(t, VOWELS[v][k] * scale) for t, v in path], seconds)
        w = wander(rng, seconds, 6 + 3 * k, wobble, smooth=0.9995)
        tracks.append(([a * (1 + b) for a, b in zip(f, w)], bandwidths[k]))
    return tracks


def voice(rng, seconds, f0, path, breath=0.15, rasp=0.1, jitter=0.012, shimmer=0.06, sub=0.0,
          rough=0.0, rough_hz=60.0, tilt=0.25, scale=1.0, bandwidths=(160, 180, 240, 300, 380), air_top=0.5, bright=0.35):
    """
    One throat: its buzz through moving formants (the vowel), the top of the buzz through the wide
    resonances above them (a strained voice keeps its harmonics far up), and breath and rasp noise
    through the upper formants and, as hiss, above them.
    """
    buzz, phases = glottal(rng, f0, jitter=jitter, shimmer=shimmer, sub=sub, rough=rough, rough_hz=rough_hz, tilt=tilt)
    tracks = vowel_tracks(rng, seconds, path, bandwidths, scale)
    low = formants(buzz, tracks[:4])
    # Under strain the voice's weight sits in its upper formants, not its fundamental.
    low = dsp.biquad(low, "high", 1000 * scale, 0.7)
    top = formants(dsp.highpass(buzz, 3000), [(6800 * scale, 2200), (9800 * scale, 3500)])
    out = [a + b * bright for a, b in zip(low, top)]
    if breath > 0 or rasp > 0:
        air = [b * breath + r * rasp for b, r in zip(noise(rng, len(buzz)), pulsed_noise(rng, phases))]
        air = dsp.highpass(air, 1200)
        shaped = parallel_formants(air, [(t[0], t[1] * 3) for t in tracks[1:]])
        hiss = dsp.highpass(air, 5000)
        out = [v + h * 0.35 + a * air_top for v, h, a in zip(out, shaped, hiss)]
    return out


def scream():
    """
    The woman in white in the player's face: a catch of breath, then a high, strained scream whose
    pitch leaps, wavers and cracks, its vowel opening from "e" to a wide "a" and closing to "i" at
    the end; two throats a little apart make the stack dense, a subharmonic and roughness tear it,
    breath and rasp hiss through the top, and it is driven hard.
    """
    rng = random.Random("kunti_scream")
    dur = 2.3
    n = int(dur * RATE)
    # The leap up, the hold with its drift and vibrato, a crack upward at 1.25 s, the fall and the rasping end.
    base = curve([(0, 380), (0.04, 460), (0.1, 800), (0.5, 860), (0.9, 820), (1.2, 900), (1.25, 1250), (1.36, 960),
                  (1.7, 850), (2.0, 680), (2.3, 480)], dur)
    drift = wander(rng, dur, 4, 0.09, smooth=0.9996)
    vib = [1 + 0.028 * math.sin(TAU * 6.3 * i / RATE + 0.6 * math.sin(TAU * 0.7 * i / RATE)) for i in range(n)]
    f0 = [b * (1 + d) * v for b, d, v in zip(base, drift, vib)]
    path = [(0, "e"), (0.18, "ae"), (0.45, "a"), (1.1, "a"), (1.3, "ae"), (1.8, "e"), (2.3, "i")]
    sub = curve([(0, 0.0), (0.3, 0.35), (1.0, 0.5), (1.3, 0.85), (1.5, 0.45), (2.3, 0.8)], dur)
    a = voice(rng, dur, f0, path, breath=0.3, rasp=0.5, jitter=0.02, shimmer=0.12, sub=[x * 0.5 for x in sub], rough=0.55, rough_hz=72,
              tilt=0.05, bright=1.0, bandwidths=(220, 130, 170, 260, 380))
    # The second throat: a semitone's fifth of a step sharp, a hair late, rougher, with the subharmonic.
    f0b = [f * 1.021 for f in f0]
    rng_b = random.Random("kunti_scream_b")
    b = voice(rng_b, dur, f0b, path, breath=0.15, rasp=0.4, jitter=0.03, shimmer=0.16, sub=sub, rough=0.5, rough_hz=91,
              tilt=0.05, scale=1.04, bandwidths=(200, 220, 280, 340, 420), bright=1.0)
    # A shriek an octave up, thin, that comes and goes: the wrongness on top.
    f0c = [f * 2.01 for f in f0]
    c = voice(random.Random("kunti_scream_c"), dur, f0c, [(0, "i"), (1.0, "e"), (2.3, "i")], breath=0.05, rasp=0.05,
              jitter=0.02, tilt=0.2, scale=1.35)
    swell_c = curve([(0, 0), (0.3, 0), (0.6, 0.5), (1.0, 0.2), (1.25, 0.8), (1.5, 0.3), (2.3, 0.1)], dur)
    # Where the voice breaks, a second pitch rides beside the first, not in step with it (a torn, two-note sound).
    f0d = [f * 1.34 * (1 + 0.04 * math.sin(TAU * 2.3 * i / RATE)) for i, f in enumerate(f0)]
    d = voice(random.Random("kunti_scream_d"), dur, f0d, path, breath=0.1, rasp=0.4, jitter=0.04, shimmer=0.2, rough=0.6, rough_hz=83, tilt=0.1)
    swell_d = curve([(0, 0), (0.9, 0), (1.15, 0.7), (1.45, 0.6), (1.6, 0.1), (1.9, 0.1), (2.05, 0.6), (2.3, 0.4)], dur)
    # The catch of breath before it: a sharp inhale through a tight throat.
    inhale = dsp.highpass(noise(rng, int(0.05 * RATE)), 1800)
    inhale = formants(inhale, [(2600, 600), (4200, 900)])
    inhale = dsp.times(inhale, curve([(0, 0), (0.035, 1), (0.05, 0.3)], 0.05))
    # Loudest at once, in the face; the crack later is a tear, not a peak.
    env = curve([(0, 0), (0.03, 0.25), (0.06, 1.0), (0.25, 0.7), (0.6, 0.52), (1.1, 0.46), (1.25, 0.44), (1.6, 0.36), (1.95, 0.25), (2.3, 0)], dur)
    body = [x + 0.8 * y + 0.35 * z * s + 0.6 * w * sd for x, y, z, s, w, sd in zip(a, b, c, swell_c, d, swell_d)]
    # Driven hard (a throat at its limit is dense, not peaky), then shaped, so the shape survives the drive.
    body = [v * e for v, e in zip(dsp.drive(dsp.normalise(body, 1.0), 3.0), env)]
    # Rasp left in the throat as it dies.
    tail = dsp.times(dsp.lowpass(dsp.highpass(pulsed_noise(rng, glottal(rng, [180.0] * n, jitter=0.1)[1], width=0.1), 1200), 6000),
                     curve([(0, 0), (1.7, 0), (2.0, 0.25), (2.3, 0)], dur))
    out = mix(dur + 0.1, (inhale, 0.0, 0.35), (body, 0.0, 1.0), (tail, 0.0, 1.0))
    dsp.write("kunti_scream", dsp.fade(out, 0.002, 0.08))


def laugh():
    """
    Her laugh from the dark: breathy "hi-hi-hi" syllables falling in pitch, each with its catch of
    air, two voices not quite together, the last one drawn out, wavering, into an exhale.
    """
    rng = random.Random("kunti_laugh")
    dur = 2.3
    n = int(dur * RATE)
    syllables = [(0.05, 0.11, 760), (0.22, 0.1, 730), (0.38, 0.1, 700), (0.53, 0.11, 660), (0.69, 0.1, 640),
                 (0.85, 0.12, 600), (1.04, 0.62, 640)]
    f0_points, amp_points, breath_points = [(0, 700)], [(0, 0)], [(0, 0)]
    for at, length, f in syllables:
        # A laugh syllable: a breathy "h", then the vowel, its pitch dropping through it.
        f0_points += [(at, f * 1.08), (at + length * 0.5, f), (at + length, f * 0.86)]
        amp_points += [(at, 0), (at + 0.035, 0.15), (at + 0.05, 1.0), (at + length - 0.03, 0.8), (at + length, 0)]
        breath_points += [(at - 0.01, 0.08), (at + 0.01, 1.0), (at + 0.05, 0.35), (at + length, 0.25), (at + length + 0.03, 0.08)]
    # The long last "hiii" climbs, wavers and sinks.
    f0_points += [(1.3, 760), (1.5, 690), (1.66, 540)]
    amp_points = [p for p in amp_points if p[0] < 1.04] + [(1.04, 0), (1.09, 1.0), (1.45, 0.85), (1.62, 0.3), (1.68, 0)]
    breath_points += [(1.66, 0.3), (1.72, 0.6), (2.1, 0.15), (2.3, 0)]
    f0 = curve(f0_points, dur)
    trem = [1 + 0.05 * math.sin(TAU * 7.5 * i / RATE) * min(1.0, max(0.0, (i / RATE - 1.1) * 4)) for i in range(n)]
    f0 = [f * t for f, t in zip(f0, trem)]
    path = [(0, "i"), (0.5, "e"), (0.9, "i"), (1.2, "e"), (1.6, "oe"), (2.3, "oe")]
    a = voice(rng, dur, f0, path, breath=0.25, rasp=0.2, jitter=0.02, shimmer=0.1, rough=0.2, rough_hz=40, tilt=0.15, bright=0.7,
              scale=1.05, air_top=0.15)
    b = voice(random.Random("kunti_laugh_b"), dur, [f * 1.03 for f in f0], path, breath=0.2, rasp=0.3, jitter=0.03, shimmer=0.15,
              rough=0.3, rough_hz=53, tilt=0.15, bright=0.7, scale=1.1, air_top=0.15)
    amp = curve(amp_points, dur)
    late = [0.0] * int(0.018 * RATE) + amp[:-int(0.018 * RATE)]
    air = dsp.highpass(noise(rng, n), 1500)
    air = parallel_formants(air, [(2700, 700), (3600, 900), (5200, 1500)])
    breath = curve(breath_points, dur)
    out = [x * e + 0.6 * y * l + 0.5 * h * br for x, y, e, l, h, br in zip(a, b, amp, late, air, breath)]
    out = dsp.drive(dsp.normalise(out), 1.4)
    dsp.write("kunti_laugh", dsp.fade(out, 0.005, 0.1), peak=0.7)


def moan():
    """
    The shrouded dead: a low man's groan through a closed mouth and wet cloth, starting in a creak,
    swelling, wavering, choking off in a rattle.
    """
    rng = random.Random("pocong_moan")
    dur = 2.4
    n = int(dur * RATE)
    f0 = curve([(0, 62), (0.25, 70), (0.45, 98), (1.0, 126), (1.5, 140), (1.8, 118), (2.1, 80), (2.4, 55)], dur)
    wob = wander(rng, dur, 5, 0.06, smooth=0.9993)
    f0 = [f * (1 + w) * (1 + 0.02 * math.sin(TAU * 4.8 * i / RATE)) for i, (f, w) in enumerate(zip(f0, wob))]
    path = [(0, "u"), (0.8, "o"), (1.5, "o"), (2.0, "u"), (2.4, "u")]
    sub = curve([(0, 0.8), (0.35, 0.5), (0.6, 0.1), (1.7, 0.2), (2.0, 0.7), (2.4, 0.9)], dur)
    a = voice(rng, dur, f0, path, breath=0.5, rasp=0.7, jitter=0.04, shimmer=0.2, sub=sub, rough=0.45, rough_hz=31,
              tilt=0.45, bright=0.15, scale=0.78, bandwidths=(120, 140, 200, 260, 320))
    # A second, hollower throat under it: the body is not quite one voice.
    b = voice(random.Random("pocong_moan_b"), dur, [f * 0.503 for f in f0], path, breath=0.1, rasp=0.3, jitter=0.05,
              shimmer=0.25, rough=0.5, rough_hz=23, tilt=0.5, bright=0.1, scale=0.7)
    env = curve([(0, 0), (0.1, 0.35), (0.5, 0.75), (1.2, 1.0), (1.7, 0.95), (2.05, 0.5), (2.4, 0)], dur)
    # The cloth over the mouth: the top muffled, more as the mouth closes at the end.
    body = [(x + 0.5 * y) * e for x, y, e in zip(a, b, env)]
    body = dsp.sweep_low(body, curve([(0, 1200), (1.2, 2600), (2.4, 900)], dur))
    body = dsp.sweep_low(body, 3500)
    # The rattle as it chokes off: breath catching in a wet throat.
    rattle = dsp.times(pulsed_noise(rng, glottal(rng, [38.0] * n, jitter=0.15)[1], width=0.08, floor=0.0),
                       curve([(0, 0), (1.9, 0), (2.1, 0.5), (2.4, 0)], dur))
    rattle = dsp.biquad(dsp.lowpass(rattle, 1800), "high", 150)
    out = [x + r * 0.35 for x, r in zip(dsp.drive(dsp.normalise(body), 1.8), rattle)]
    dsp.write("pocong_moan", dsp.fade(out, 0.01, 0.15))


def growl():
    """
    Grandma awake: a throat-deep growl, the false folds rattling under the voice (a pitch an octave
    below it), wet, uneven, the vowel chewing between "a" and "o"; it loops.
    """
    rng = random.Random("nenek_growl")
    dur = 2.9
    n = int(dur * RATE)
    f0 = curve([(0, 92), (0.6, 80), (1.2, 104), (1.8, 86), (2.4, 98), (2.9, 92)], dur)
    wob = wander(rng, dur, 9, 0.08, smooth=0.999)
    f0 = [f * (1 + w) for f, w in zip(f0, wob)]
    path = [(0, "a"), (0.5, "o"), (1.0, "a"), (1.6, "oe"), (2.2, "a"), (2.9, "a")]
    a = voice(rng, dur, f0, path, breath=0.3, rasp=0.8, jitter=0.06, shimmer=0.3, sub=0.7, rough=0.7, rough_hz=27,
              tilt=0.2, bright=0.4, scale=0.8, bandwidths=(180, 200, 260, 320, 400), air_top=0.06)
    b = voice(random.Random("nenek_growl_b"), dur, [f * 0.5 for f in f0], path, breath=0.2, rasp=0.8, jitter=0.08, shimmer=0.35,
              rough=0.8, rough_hz=19, tilt=0.3, bright=0.3, scale=0.75, air_top=0.05)
    # Breathing in the growl: it swells and sags with each push of air.
    push = [0.6 + 0.4 * math.sin(TAU * 0.9 * i / RATE) ** 2 for i in range(n)]
    out = [(x + 0.7 * y) * p for x, y, p in zip(a, b, push)]
    out = dsp.lowpass(dsp.drive(dsp.normalise(out), 2.2), 7000)
    dsp.write("nenek_growl", dsp.seamless(out, 0.35))


def shriek():
    """
    The flying head: a shriek no throat should make, too high, sweeping down, torn by fast roughness
    and a ring like a bird's, with a wet hiss under it.
    """
    rng = random.Random("kuyang_shriek")
    dur = 1.9
    n = int(dur * RATE)
    f0 = curve([(0, 1300), (0.06, 2300), (0.35, 2050), (0.7, 1650), (1.1, 1250), (1.5, 900), (1.9, 700)], dur)
    wob = wander(rng, dur, 12, 0.06, smooth=0.998)
    f0 = [f * (1 + w) * (1 + 0.05 * math.sin(TAU * 11 * i / RATE)) for i, (f, w) in enumerate(zip(f0, wob))]
    path = [(0, "i"), (0.4, "e"), (1.0, "ae"), (1.9, "a")]
    a = voice(rng, dur, f0, path, breath=0.3, rasp=0.7, jitter=0.04, shimmer=0.2, sub=0.3, rough=0.6, rough_hz=130,
              tilt=0.05, bright=1.2, scale=1.3)
    b = voice(random.Random("kuyang_shriek_b"), dur, [f * 0.745 for f in f0], path, breath=0.2, rasp=0.5, jitter=0.05, rough=0.5,
              rough_hz=97, tilt=0.05, bright=1.0, scale=1.2)
    ring = [math.sin(TAU * (340 + 80 * math.sin(TAU * 3 * i / RATE)) * i / RATE) for i in range(n)]
    env = curve([(0, 0), (0.03, 1.0), (0.4, 0.8), (1.2, 0.5), (1.9, 0)], dur)
    hiss = dsp.highpass(noise(rng, n), 3000)
    out = [(x + 0.6 * y) * (0.75 + 0.25 * r) + 0.25 * h for x, y, r, h in zip(a, b, ring, hiss)]
    # Driven, then shaped: loudest as it reaches the face, dying as it goes.
    out = [v * e for v, e in zip(dsp.drive(dsp.normalise(out), 2.4), env)]
    dsp.write("kuyang_shriek", dsp.fade(out, 0.002, 0.1))


def snore():
    """
    The old woman asleep: a slow, rattling snore on the breath in (the soft palate flapping), a
    pause, a wheezing breath out, a wet click; it loops.
    """
    rng = random.Random("nenek_snore")
    dur = 3.6
    n = int(dur * RATE)
    inhale = curve([(0, 0), (0.2, 0.5), (1.0, 1.0), (1.45, 0.7), (1.6, 0)], dur)
    exhale = curve([(0, 0), (1.95, 0), (2.2, 0.55), (3.0, 0.35), (3.4, 0)], dur)
    flutter_hz = curve([(0, 26), (1.0, 34), (1.6, 30)], dur)
    fl = glottal(rng, flutter_hz, jitter=0.12, shimmer=0.3)[1]
    rattle = pulsed_noise(rng, fl, width=0.12, floor=0.05)
    snore_air = formants(rattle, [(420, 180), (1100, 300), (2500, 500)])
    voiced = voice(rng, dur, curve([(0, 58), (1.6, 52)], dur), [(0, "o"), (1.6, "u")], breath=0.0, rasp=0.2, jitter=0.08,
                   shimmer=0.3, rough=0.5, rough_hz=30, tilt=0.6, bright=0.05, scale=0.85)
    wheeze = parallel_formants(dsp.highpass(noise(rng, n), 800), [(1800, 400), (3400, 700)])
    out = [(a * 0.8 + v * 0.7) * i + w * e * 0.12 for a, v, w, i, e in zip(snore_air, voiced, wheeze, inhale, exhale)]
    out = dsp.lowpass(out, 5000)
    dsp.write("nenek_snore", dsp.fade(out, 0.02, 0.1), peak=0.8)


def _strings(rng, seconds, notes, glide=None, tremolo=None, bright=False):
    """A cluster of bowed strings: detuned, band-limited saws, each wavering, optionally sliding by `glide` (a per-sample ratio)."""
    n = int(seconds * RATE)
    total = [0.0] * n
    for k, f in enumerate(notes):
        for detune in (-0.004, 0.0, 0.005):
            w = wander(rng, seconds, 4, 0.004, smooth=0.9995)
            freq = [f * (1 + detune + w[i]) * (glide[i] if glide else 1.0) for i in range(n)]
            buzz, _ = glottal(rng, freq, jitter=0.0, shimmer=0.0, tilt=0.5)
            for i in range(n):
                total[i] += buzz[i]
    # The body of the instruments: a broad hump, and the rosin's edge on top when bright.
    total = [a * 0.6 + b for a, b in zip(total, band(total, 2600, 2400))] if bright else formants(total, [(900, 800), (2400, 1400)])
    if tremolo:
        total = [s * (1 - 0.5 * tremolo[i] * (0.5 + 0.5 * math.sin(TAU * 9 * i / RATE))) for i, s in enumerate(total)]
    return total


def stingers():
    """
    The rise: a cluster of strings sliding up, shaking harder, under a swelling hiss, that stops
    dead a moment before the end (the silence before the face). The hit: a low boom falling away,
    a crack of noise, and a sour string cluster stabbed and left ringing.
    """
    rng = random.Random("stinger_rise")
    dur = 2.0
    n = int(dur * RATE)
    glide = curve([(0, 1.0), (1.85, 2.2)], dur)
    trem = curve([(0, 0.1), (1.85, 1.0)], dur)
    strings = _strings(rng, dur, (110.0, 116.5, 164.8, 233.1, 349.2, 370.0), glide, trem, bright=True)
    # Air rushing up under it: a band of noise climbing from the floor to a hiss.
    centre = curve([(0, 400), (1.85, 6000)], dur)
    hiss = band(noise(rng, n), centre, [c * 0.6 for c in centre])
    swell = [((i / RATE) / 1.85) ** 2.5 if i / RATE < 1.85 else 0.0 for i in range(n)]
    cut = curve([(0, 1), (1.84, 1), (1.86, 0)], dur)
    out = [(s * 0.6 + h * 1.2) * w * c for s, h, w, c in zip(strings, hiss, swell, cut)]
    # A swell, not a scare of its own: it leaves the hit its contrast.
    dsp.write("stinger_rise", dsp.fade(out, 0.2, 0.01), peak=0.35)

    rng = random.Random("stinger_hit")
    dur = 2.6
    n = int(dur * RATE)
    phase, boom = 0.0, [0.0] * n
    for i in range(n):
        t = i / RATE
        phase += TAU * (38 + 70 * math.exp(-t * 9)) / RATE
        boom[i] = math.sin(phase) * (1.0 if t < 0.25 else math.exp(-(t - 0.25) * 2.0))
    m = int(0.5 * RATE)
    crack = dsp.normalise(dsp.times(dsp.highpass(noise(rng, m), 600), [math.exp(-i / (0.08 * RATE)) for i in range(m)]))
    # A sour cluster stabbed hard and held a moment before it rings away.
    stab = dsp.normalise(_strings(rng, dur, (155.6, 311.1, 329.6, 349.2, 466.2, 493.9, 622.3, 659.3), bright=True))
    stab = [v * (1.0 if i < 0.3 * RATE else math.exp(-(i / RATE - 0.3) * 1.6)) for i, v in enumerate(stab)]
    # Struck metal: many partials, out of tune with each other, each dying at its own rate.
    metal = [0.0] * n
    for k in range(14):
        f = 700 * (1.0 + k * 0.61 + rng.uniform(-0.2, 0.2)) ** 1.3
        a = 0.5 / (1 + k * 0.4)
        d = 2.0 + k * 0.8 + rng.uniform(0, 1.5)
        ph = rng.uniform(0, TAU)
        for i in range(n):
            metal[i] += a * math.sin(TAU * f * i / RATE + ph) * math.exp(-i / RATE * d)
    metal = dsp.normalise(metal)
    out = mix(dur, (boom, 0, 0.7), (crack, 0, 0.45), (stab, 0, 0.5), (metal, 0, 0.35))
    # Pushed hard, so the hit is a wall, not a click.
    out = dsp.drive(dsp.normalise(out), 2.5)
    out = dsp.room(out, size=0.6, decay=0.5, damp=0.5, wet=0.15)[:int(2.8 * RATE)]
    dsp.write("stinger_hit", dsp.fade(out, 0.0, 0.2), peak=0.95)


def swoop():
    """Something flying past the head: a rush of air that rises as it comes and drops as it goes."""
    rng = random.Random("swoop")
    dur = 1.0
    n = int(dur * RATE)
    out, low, band = [], 0.0, 0.0
    for i in range(n):
        t = i / RATE
        near = math.exp(-((t - 0.55) / 0.18) ** 2)
        # Brighter as it comes than as it goes, without a jump between.
        cutoff = 260 + (3600 if t < 0.5 else 3600 - 1800 * min(1.0, (t - 0.5) / 0.12)) * near
        g = 2 * math.sin(math.pi * cutoff / RATE)
        x = rng.uniform(-1, 1)
        high = x - low - 0.7 * band
        band += g * high
        low += g * band
        out.append(band * (0.08 + 0.92 * near))
    dsp.write("swoop", dsp.fade(out, 0.05, 0.15))


EFFECTS = {
    "kunti_scream": scream,
    "kunti_laugh": laugh,
    "pocong_moan": moan,
    "nenek_growl": growl,
    "kuyang_shriek": shriek,
    "nenek_snore": snore,
    "stinger_rise": stingers,
    "stinger_hit": stingers,
    "swoop": swoop,
}


def main():
    names = sys.argv[1:] or list(EFFECTS)
    done = set()
    for name in names:
        if name not in EFFECTS:
            sys.exit(f"no sound named {name} (sounds: {', '.join(EFFECTS)})")
        # One maker can write several sounds (the two stingers): each runs once.
        if EFFECTS[name] not in done:
            EFFECTS[name]()
            done.add(EFFECTS[name])


if __name__ == "__main__":
    main()

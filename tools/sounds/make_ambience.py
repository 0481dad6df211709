#!/usr/bin/env python3
"""Makes the night's beds and small sounds in content/sounds: mono 16-bit WAV at 44.1 kHz.

Ambience loops per place (village, cemetery, forest road, field, bunker, burrow, river at
dawn), footsteps per ground (earth, wood, stone, water; three takes each), a heartbeat, the
music beds of the menu and the end, doors, the crowbar and the cell bars (the ghosts' voices and the
scares' stingers are tools/sounds/make_ghosts.py's).
Everything is synthesised here from noise and oscillators with a fixed seed, so every run
writes the same files. Loops end where they begin (the tail is cross-faded into the head).
Run from the repository root:  python3 tools/sounds/make_ambience.py [PART...]
(with parts, e.g. footsteps heartbeat, only those are made again: ambience, footsteps, heartbeat,
music, things). Only the standard library is used.
"""

import math
import os
import random
import sys

from dsp import RATE, TAU, OUT, write, silence, noise, fade, seamless
from dsp import lowpass_amount as lowpass, highpass_amount as highpass, bandpass_amount as bandpass


def mix_into(dest, src, at, gain=1.0):
    for i, s in enumerate(src):
        j = at + i
        if j >= len(dest):
            break
        dest[j] += s * gain


def reverb(samples, taps=((0.031, 0.5), (0.047, 0.4), (0.071, 0.3), (0.113, 0.22), (0.17, 0.15))):
    longest = int(max(d for d, _ in taps) * RATE) + 1
    out = samples + [0.0] * longest
    for delay, gain in taps:
        d = int(delay * RATE)
        for i, s in enumerate(samples):
            out[i + d] += s * gain
    return out


# --- pieces -------------------------------------------------------------------------------

def cricket_chirp(rng, freq):
    """A burst of three or four pulses near `freq`."""
    out = []
    for _ in range(rng.choice((3, 4))):
        n = int(0.018 * RATE)
        out += [math.sin(TAU * freq * i / RATE) * math.sin(math.pi * i / n) for i in range(n)]
        out += [0.0] * int(0.012 * RATE)
    return out


def crickets(rng, seconds, density=2.2, level=0.12):
    n = int(seconds * RATE)
    out = [0.0] * n
    voices = [rng.uniform(3900, 5200) for _ in range(3)]
    t = 0.0
    while t < seconds:
        f = rng.choice(voices)
        mix_into(out, cricket_chirp(rng, f), int(t * RATE), level * rng.uniform(0.5, 1.0))
        t += rng.expovariate(density) + 0.15
    return out


def frog_croak(rng):
    f = rng.uniform(260, 420)
    n = int(rng.uniform(0.12, 0.2) * RATE)
    out, phase = [], 0.0
    for i in range(n):
        t = i / RATE
        phase += TAU * (f + 60 * math.sin(TAU * 30 * t)) / RATE
        pulse = 0.5 + 0.5 * math.sin(TAU * 38 * t)
        out.append((math.sin(phase) + 0.4 * math.sin(2 * phase)) * pulse * math.sin(math.pi * i / n))
    return out


def frogs(rng, seconds, density=1.4, level=0.25):
    n = int(seconds * RATE)
    out = [0.0] * n
    t = rng.uniform(0, 0.5)
    while t < seconds:
        for k in range(rng.choice((1, 2, 3))):
            mix_into(out, frog_croak(rng), int((t + k * 0.24) * RATE), level * rng.uniform(0.4, 1.0))
        t += rng.expovariate(density) + 0.6
    return out


def wind(rng, seconds, level=0.3, gust=0.12):
    n = int(seconds * RATE)
    raw = noise(rng, n)
    body = bandpass(raw, 0.01, 0.06)
    out = [0.0] * n
    a, b = rng.uniform(0, TAU), rng.uniform(0, TAU)
    for i in range(n):
        t = i / RATE
        swell = 0.6 + 0.25 * math.sin(TAU * gust * t + a) + 0.15 * math.sin(TAU * gust * 2.7 * t + b)
        out[i] = body[i] * swell * level * 6
    return out


def dog_bark(rng):
    out, phase = [], 0.0
    n = int(0.16 * RATE)
    f0 = rng.uniform(380, 520)
    for i in range(n):
        t = i / RATE
        f = f0 * (1.25 - 0.5 * t / 0.16)
        phase += TAU * f / RATE
        s = math.sin(phase) + 0.6 * math.sin(2 * phase) + 0.3 * rng.uniform(-1, 1)
        out.append(s * min(1.0, t / 0.01) * (1 - t / 0.16) ** 1.5)
    return lowpass(out, 0.25)


def distant_dogs(rng, seconds, barks=3, level=0.18):
    n = int(seconds * RATE)
    out = [0.0] * n
    for _ in range(barks):
        t = rng.uniform(0.5, seconds - 2.0)
        for k in range(rng.choice((2, 3))):
            mix_into(out, dog_bark(rng), int((t + k * rng.uniform(0.28, 0.4)) * RATE), level)
    return reverb(lowpass(out, 0.3))[:n]


def owl(rng):
    out = []
    for dur, f in ((0.32, 380), (0.12, 0.0), (0.5, 360)):
        m = int(dur * RATE)
        if f == 0.0:
            out += [0.0] * m
            continue
        out += [math.sin(TAU * f * i / RATE) * math.sin(math.pi * i / m) ** 2 for i in range(m)]
    return out


def drip(rng):
    f = rng.uniform(900, 1700)
    m = int(0.25 * RATE)
    out = []
    for i in range(m):
        t = i / RATE
        out.append(math.sin(TAU * (f + 900 * math.exp(-t * 60)) * t) * math.exp(-t * 22))
    return out


def water(rng, seconds, level=0.35):
    n = int(seconds * RATE)
    raw = noise(rng, n)
    rush = bandpass(raw, 0.04, 0.35)
    out = [0.0] * n
    for i in range(n):
        t = i / RATE
        out[i] = rush[i] * (0.7 + 0.3 * math.sin(TAU * 0.17 * t)) * level * 2
    # Little gurgles where the current meets the bank.
    t = 0.0
    while t < seconds - 0.3:
        f = rng.uniform(300, 700)
        m = int(0.07 * RATE)
        g = [math.sin(TAU * (f + 400 * i / m) * i / RATE) * math.sin(math.pi * i / m) for i in range(m)]
        mix_into(out, g, int(t * RATE), level * 0.25)
        t += rng.expovariate(6.0)
    return out


def bird(rng):
    out, phase = [], 0.0
    for _ in range(rng.choice((2, 3, 4))):
        m = int(rng.uniform(0.05, 0.09) * RATE)
        f0, f1 = rng.uniform(2500, 3600), rng.uniform(1800, 4200)
        for i in range(m):
            f = f0 + (f1 - f0) * i / m
            phase += TAU * f / RATE
            out.append(math.sin(phase) * math.sin(math.pi * i / m))
        out += [0.0] * int(0.04 * RATE)
    return out


def birds(rng, seconds, density=0.9, level=0.15):
    n = int(seconds * RATE)
    out = [0.0] * n
    t = rng.uniform(0.3, 1.0)
    while t < seconds - 0.6:
        mix_into(out, bird(rng), int(t * RATE), level * rng.uniform(0.3, 1.0))
        t += rng.expovariate(density) + 0.3
    return out


def hum(seconds, freq=50.0, level=0.08):
    n = int(seconds * RATE)
    return [level * (math.sin(TAU * freq * i / RATE) + 0.4 * math.sin(TAU * 2 * freq * i / RATE)
                     + 0.2 * math.sin(TAU * 3 * freq * i / RATE)) for i in range(n)]


def add(*layers):
    n = min(len(x) for x in layers)
    return [sum(layer[i] for layer in layers) for i in range(n)]


# --- beds ---------------------------------------------------------------------------------

def ambience():
    dur = 16.0
    beds = {
        "amb_village": lambda r: add(crickets(r, dur + 1), wind(r, dur + 1, 0.18), distant_dogs(r, dur + 1)),
        "amb_cemetery": lambda r: add(wind(r, dur + 1, 0.35, 0.08), crickets(r, dur + 1, 0.9, 0.07),
                                      place(owl(r), dur + 1, 5.5, 0.18), place(owl(r), dur + 1, 12.0, 0.12)),
        "amb_forest": lambda r: add(crickets(r, dur + 1, 3.0, 0.1), frogs(r, dur + 1), wind(r, dur + 1, 0.15)),
        "amb_field": lambda r: add(wind(r, dur + 1, 0.4, 0.1), crickets(r, dur + 1, 1.2, 0.08)),
        "amb_bunker": lambda r: add(hum(dur + 1, 47.0, 0.05), drips(r, dur + 1), wind(r, dur + 1, 0.06, 0.05)),
        "amb_burrow": lambda r: add(hum(dur + 1, 38.0, 0.07), drips(r, dur + 1, 0.4), earth_creaks(r, dur + 1)),
        "amb_river": lambda r: add(water(r, dur + 1), birds(r, dur + 1, 0.6, 0.1)),
        "amb_dawn": lambda r: add(birds(r, dur + 1, 1.2, 0.15), wind(r, dur + 1, 0.12)),
    }
    for name, make in beds.items():
        write(name, seamless(make(random.Random(name))), 0.6)


def place(clip, seconds, at, gain):
    out = [0.0] * int(seconds * RATE)
    mix_into(out, clip, int(at * RATE), gain)
    return out


def drips(rng, seconds, density=0.8):
    out = [0.0] * int(seconds * RATE)
    t = rng.uniform(0.2, 1.0)
    while t < seconds - 0.4:
        mix_into(out, reverb(drip(rng)), int(t * RATE), rng.uniform(0.05, 0.12))
        t += rng.expovariate(density) + 0.4
    return out


def earth_creaks(rng, seconds):
    out = [0.0] * int(seconds * RATE)
    for _ in range(3):
        at = rng.uniform(1.0, seconds - 2.0)
        m = int(1.2 * RATE)
        raw = noise(rng, m)
        body = lowpass(raw, 0.02)
        clip = [body[i] * math.sin(math.pi * i / m) * 3 for i in range(m)]
        mix_into(out, clip, int(at * RATE), 0.15)
    return out


# --- footsteps ----------------------------------------------------------------------------

def step(rng, ground):
    m = int(0.22 * RATE)
    raw = noise(rng, m)
    if ground == "earth":
        body = lowpass(raw, 0.12)
        env = [math.exp(-i / (0.03 * RATE)) for i in range(m)]
        # The heel, then the ball of the foot a moment later, grit crunching under both.
        ball = int(0.055 * RATE)
        env = [e + (0.6 * math.exp(-(i - ball) / (0.025 * RATE)) if i >= ball else 0.0) for i, e in enumerate(env)]
        # Grit under the sole: small cracks, dull enough to be earth and not glass.
        crunch = lowpass(highpass([rng.uniform(-1, 1) if rng.random() < 0.03 else 0.0 for _ in range(m)], 0.2), 0.5)
        out = [(b * 3 + c * 0.5) * e for b, c, e in zip(body, crunch, env)]
    elif ground == "wood":
        f = rng.uniform(140, 190)
        out = [(math.sin(TAU * f * i / RATE) * 0.8 + lowpass(raw, 0.3)[i] * 0.6) * math.exp(-i / (0.045 * RATE))
               for i in range(m)]
        # A board answers a little later.
        creak = int(0.05 * RATE)
        for i in range(m - creak):
            out[i + creak] += 0.15 * math.sin(TAU * (f * 2.1) * i / RATE) * math.exp(-i / (0.03 * RATE))
    elif ground == "stone":
        click = highpass(raw, 0.25)
        out = [(click[i] * 1.2 + 0.3 * math.sin(TAU * 900 * i / RATE)) * math.exp(-i / (0.012 * RATE))
               for i in range(m)]
        out = reverb(out)[:m]
    else:  # water
        splash = bandpass(raw, 0.05, 0.5)
        out = [splash[i] * 2.5 * math.sin(math.pi * min(1.0, i / (0.16 * RATE))) * math.exp(-i / (0.09 * RATE))
               for i in range(m)]
    return fade(out, 0.002, 0.03)


def footsteps():
    for ground in ("earth", "wood", "stone", "water"):
        for take in (1, 2, 3):
            write(f"step_{ground}_{take}", step(random.Random(f"{ground}{take}"), ground), 0.55)


# --- body, music, things ------------------------------------------------------------------

def thump(freq, seconds, decay):
    m = int(seconds * RATE)
    return [math.sin(TAU * freq * (1 + 0.5 * math.exp(-i / (0.01 * RATE))) * i / RATE) * math.exp(-i / (decay * RATE))
            for i in range(m)]


def heartbeat():
    beat = 0.8  # 75 a minute; the game raises the rate by playing it faster when a chaser is near.
    out = [0.0] * int(beat * RATE)
    mix_into(out, thump(55, 0.2, 0.05), 0, 1.0)
    mix_into(out, thump(48, 0.2, 0.06), int(0.22 * RATE), 0.7)
    # Felt more than heard: it sits under everything, never over a scare's hit.
    write("heartbeat", lowpass(out, 0.3), 0.45)


def pad(chords, seconds_per_chord, name, brightness, seed):
    rng = random.Random(seed)
    total = len(chords) * seconds_per_chord
    n = int((total + 1.5) * RATE)
    out = [0.0] * n
    for c, chord in enumerate(chords):
        start = int(c * seconds_per_chord * RATE)
        m = int((seconds_per_chord + 1.5) * RATE)
        for note in chord:
            f = 440.0 * 2 ** ((note - 69) / 12)
            detune = [f * (1 + rng.uniform(-0.003, 0.003)) for _ in range(3)]
            for i in range(m):
                j = start + i
                if j >= n:
                    break
                t = i / RATE
                env = min(1.0, t / 1.5) * min(1.0, max(0.0, (seconds_per_chord + 1.5 - t) / 1.5))
                s = 0.0
                for k, d in enumerate(detune):
                    s += math.sin(TAU * d * t + k) + brightness * math.sin(TAU * 2 * d * t + k)
                out[j] += s * env * 0.05
    out = lowpass(out, 0.2 + 0.3 * brightness)
    write(name, seamless(out, 1.5), 0.5)


def music():
    # The menu: a low minor drone that never resolves. The end: the same village at dawn, opened up.
    pad([(45, 52, 57, 60), (44, 51, 56, 59), (45, 52, 57, 63), (41, 48, 53, 56)], 6.0, "music_menu", 0.15, "menu")
    pad([(48, 55, 64, 67), (45, 52, 60, 64), (41, 48, 57, 65), (43, 50, 59, 62)], 6.0, "music_end", 0.4, "end")


def creak(rng, seconds, f0, f1):
    m = int(seconds * RATE)
    out, phase = [], 0.0
    for i in range(m):
        t = i / m
        f = f0 + (f1 - f0) * t + 15 * math.sin(TAU * 6 * i / RATE)
        phase += TAU * f / RATE
        stick = 1.0 if math.sin(TAU * 35 * i / RATE) > -0.2 else 0.3
        out.append(((phase / TAU) % 1.0 * 2 - 1) * stick * math.sin(math.pi * t))
    return bandpass(out, 0.05, 0.4)


def things():
    rng = random.Random("things")
    write("door_creak", fade(reverb(creak(rng, 1.3, 220, 140)), 0.01), 0.7)
    slam = [x * 2 for x in lowpass(noise(rng, int(0.5 * RATE)), 0.2)]
    slam = [s * math.exp(-i / (0.06 * RATE)) for i, s in enumerate(slam)]
    mix_into(slam, thump(70, 0.5, 0.12), 0, 1.0)
    write("door_slam", fade(reverb(slam), 0.01), 0.9)
    pry = creak(rng, 0.9, 600, 900)
    mix_into(pry, [s * math.exp(-i / (0.02 * RATE)) for i, s in enumerate(highpass(noise(rng, 4000), 0.3))],
             int(0.85 * RATE), 1.0)
    write("crowbar_pry", fade(pry + silence(0.3), 0.01), 0.8)
    clang = []
    m = int(1.4 * RATE)
    for i in range(m):
        t = i / RATE
        clang.append(sum(math.sin(TAU * f * t) * a for f, a in ((523, 0.5), (1187, 0.35), (1931, 0.25), (2873, 0.15)))
                     * math.exp(-t * 4))
    write("bars_clang", fade(reverb(clang), 0.01), 0.8)


PARTS = {"ambience": ambience, "footsteps": footsteps, "heartbeat": heartbeat, "music": music, "things": things}


def main():
    os.makedirs(OUT, exist_ok=True)
    for name in sys.argv[1:] or list(PARTS):
        if name not in PARTS:
            sys.exit(f"no part named {name} (parts: {', '.join(PARTS)})")
        PARTS[name]()


if __name__ == "__main__":
    main()

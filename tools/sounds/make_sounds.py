#!/usr/bin/env python3
"""Makes the player's spoken lines and the car's and phone's sounds in content/sounds: mono 16-bit WAV at 44.1 kHz.

Spoken lines are rendered with espeak-ng's Indonesian voice through a voice of our own (a
young man's pitch, breath in the voice, a little flutter), each line at its own pitch and pace
(afraid lines higher and quicker, tired ones slow). espeak-ng writes 22 kHz and draws no voice
above 4 kHz, so the line is brought to 44.1 kHz and given back its top: the harmonics a real
throat has above 4 kHz, and the hiss of its s's and breath above 10 kHz. A nervous breath comes
before each line, and its pitch wavers as a person's does. No room is baked in: the game's mixer
puts each line in the place it is heard (a tunnel answers, a field does not).
Without espeak-ng the lines become a murmur of tone syllables.
Run from the repository root:  python3 tools/sounds/make_sounds.py [NAME...]
(with names, e.g. Audio24 engineloop, only those are made again).
Only the standard library is used; the output is the same on every run.
"""

import math
import os
import random
import shutil
import subprocess
import sys
import tempfile

import dsp
from dsp import RATE, TAU, curve

# Clip name -> the line in Indonesian (the language the player character speaks), its pitch and
# pace for espeak-ng (pitch 0-99, words a minute), and how it is said.
LINES = {
    "AudioObject3-LiatNunDirDiSumur": ("Siapa itu, yang berdiri di dekat sumur?", 48, 150, "uneasy"),
    "AudioObject4-LewatKuburanMalam": ("Paling nggak suka lewat kuburan malam-malam begini.", 42, 158, "low"),
    "AudioObject5-PintuSamping": ("Pintu sampingnya kebuka... permisi?", 46, 145, "uneasy"),
    "AudioObject6-PengenKeWC": ("WC-nya pasti di belakang warung.", 44, 160, "plain"),
    "AudioObject10-LiatNundirJualan": ("Malam-malam begini, masih ada yang jualan?", 47, 150, "uneasy"),
    "AudioObject11-NunDirBremo": ("Itu bukan penjual... lari!", 60, 175, "afraid"),
    "AudioObject14-YaudahKeMakam": ("Ya udah, kita ke makam sekarang.", 42, 155, "low"),
    "AudioObject19-BTSJauh1": ("Haduh, jauh banget!", 50, 150, "tired"),
    "AudioObject20-BTSJauh2": ("Masih belum ada sinyal. Menaranya masih jauh.", 43, 150, "tired"),
    "AudioObject21-BTSJauh3": ("Dikit lagi... ayo dong, satu garis aja.", 46, 150, "tired"),
    "AudioObject22-LangsungDapetTelfon": ("Dapat sinyal! Langsung ada yang nelpon!", 55, 165, "afraid"),
    "AudioObject23-LiatPakPolurSekarat": ("Pak Polur? Bapak kenapa?", 56, 160, "afraid"),
    "AudioObject26-DargoDateng": ("Akhirnya Dargo datang juga.", 44, 150, "plain"),
    "Audio24": ("Kok sepi banget... Nek? Nenek?", 47, 140, "uneasy"),
    "Audio25": ("Pada ke mana ya, semua orang?", 45, 150, "uneasy"),
    "Audio30": ("Ayo dong, nyala!", 55, 165, "afraid"),
    "Audio31": ("Siapa itu ya, di pinggir jalan?", 47, 150, "uneasy"),
    "Audio32": ("Jangan lihat dia... jangan lihat dia...", 40, 140, "whisper"),
    "Audio33": ("Mogok beneran. Terpaksa jalan kaki.", 42, 155, "low"),
    "Audio37": ("Pintunya dikunci. Harus cari sesuatu buat congkel.", 44, 158, "plain"),
    "Audio38": ("Dargo? Kamu di bawah sini?", 50, 150, "uneasy"),
}

# How each manner of speaking is made: the breath in the voice (espeak's breath per formant
# scaled), the pitch's waver (depth, speed), the breath taken before the line, and its loudness.
MANNERS = {
    "plain": dict(breath=1.0, waver=0.006, waver_hz=4.0, inhale=0.25, level=1.0),
    "low": dict(breath=1.2, waver=0.006, waver_hz=3.5, inhale=0.3, level=0.9),
    "uneasy": dict(breath=1.3, waver=0.010, waver_hz=5.0, inhale=0.4, level=0.95),
    "tired": dict(breath=1.5, waver=0.008, waver_hz=3.0, inhale=0.55, level=0.9),
    "afraid": dict(breath=1.4, waver=0.016, waver_hz=6.5, inhale=0.6, level=1.0),
    "whisper": dict(breath=2.6, waver=0.012, waver_hz=5.5, inhale=0.5, level=0.75),
}

# Our voice for espeak-ng: a young man (pitch range in Hz), breath on each formant, a little
# flutter, formants a touch narrower and higher than its default man's.
VOICE = """name seram
gender male
pitch 92 142
flutter 10
voicing 90
breath {b1} {b2} {b3} {b4} {b5} {b6}
breathw 150 150 250 300 500 600
formant 1 98 100 105
formant 2 100 96 105
formant 3 100 92 100
formant 4 100 88 100
formant 5 100 85 100
consonants 110 100
"""
BREATH = (22, 22, 26, 22, 12, 6)


def espeak_data(tmp, breath):
    """espeak-ng's own data with our voice beside its variants (a folder of links and one file)."""
    exe = shutil.which("espeak-ng")
    if exe is None:
        return None, None
    out = subprocess.run([exe, "--version"], check=True, capture_output=True, text=True).stdout
    system = out.split("Data at:")[-1].strip()
    data = os.path.join(tmp, "espeak-ng-data")
    os.makedirs(os.path.join(data, "voices", "!v"), exist_ok=True)
    for entry in os.listdir(system):
        if entry != "voices":
            os.symlink(os.path.join(system, entry), os.path.join(data, entry))
    for entry in os.listdir(os.path.join(system, "voices")):
        if entry != "!v":
            os.symlink(os.path.join(system, "voices", entry), os.path.join(data, "voices", entry))
    for entry in os.listdir(os.path.join(system, "voices", "!v")):
        os.symlink(os.path.join(system, "voices", "!v", entry), os.path.join(data, "voices", "!v", entry))
    values = {f"b{i + 1}": int(b * breath) for i, b in enumerate(BREATH)}
    with open(os.path.join(data, "voices", "!v", "seram"), "w", encoding="utf-8") as f:
        f.write(VOICE.format(**values))
    return exe, tmp


def speak(text, pitch, speed, breath):
    """The line from espeak-ng at 22 kHz, trimmed of its silence, or None without espeak-ng."""
    with tempfile.TemporaryDirectory() as tmp:
        exe, path = espeak_data(tmp, breath)
        if exe is None:
            return None
        wav = os.path.join(tmp, "line.wav")
        subprocess.run([exe, "--path=" + path, "-v", "id+seram", "-p", str(pitch), "-s", str(speed), "-w", wav, text],
                       check=True, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        samples, rate = dsp.read(wav)
    idx = [i for i, s in enumerate(samples) if abs(s) > 0.005]
    return (samples[idx[0]:idx[-1] + 1], rate) if idx else (samples, rate)


def follow(x, attack=0.002, release=0.03):
    """The envelope of a signal: how loud it is, moment by moment."""
    out = [0.0] * len(x)
    a, r = 1 - math.exp(-1 / (attack * RATE)), 1 - math.exp(-1 / (release * RATE))
    e = 0.0
    for i, s in enumerate(x):
        v = abs(s)
        e += (a if v > e else r) * (v - e)
        out[i] = e
    return out


def rms(x):
    return math.sqrt(sum(s * s for s in x) / max(1, len(x)))


def give_back_the_top(x, rng):
    """
    The band espeak-ng leaves empty: harmonics above 4 kHz grown from those just under it (a
    gentle distortion of the 2-4 kHz band, kept above 4 kHz), and hiss above 10 kHz that follows
    the line's own s's and breath.
    """
    x = dsp.biquad(dsp.biquad(x, "low", 10500, 0.7), "low", 10500, 0.7)
    presence = dsp.band(x, 3000, 1800)
    grown = dsp.highpass(dsp.highpass([s * abs(s) * 8 + s * s * s * 20 for s in presence], 4200), 4200)
    grown = dsp.lowpass(grown, 9000)
    g1 = 0.3 * rms(presence) / max(1e-9, rms(grown))
    fricative = follow(dsp.highpass(dsp.highpass(x, 6500), 6500), 0.001, 0.012)
    air = dsp.highpass(dsp.highpass(dsp.noise(rng, len(x)), 9500), 9500)
    air = [a * f for a, f in zip(air, fricative)]
    g2 = 1.2 * rms(fricative) / max(1e-9, rms(air))
    return [s + g * g1 + a * g2 for s, g, a in zip(x, grown, air)]


def waver(x, rng, depth, hz):
    """The pitch of a real voice never holds still: read the line at a speed that drifts a little."""
    w = dsp.wander(rng, len(x) / RATE + 0.1, hz, depth, smooth=0.9996)
    out = []
    pos, last = 0.0, len(x) - 1
    i = 0
    while pos < last:
        j = int(pos)
        f = pos - j
        out.append(x[j] + (x[j + 1] - x[j]) * f)
        pos += 1.0 + w[min(i, len(w) - 1)] + depth * 0.5 * math.sin(TAU * hz * 1.7 * i / RATE)
        i += 1
    return out


def inhale(rng, seconds, level):
    """A quick breath in through the mouth before speaking."""
    n = int(seconds * RATE)
    air = dsp.parallel_formants(dsp.noise(rng, n), [(700, 400), (1500, 600), (2800, 900), (5200, 2500)])
    env = curve([(0, 0), (seconds * 0.6, 1.0), (seconds, 0)], seconds)
    return [a * e * level for a, e in zip(air, env)]


def murmur(text, rng):
    """Tone syllables in the rhythm of the words, for machines without a speech synthesiser."""
    out = []
    for word in text.split():
        for _ in range(max(1, sum(ch in "aiueo" for ch in word.lower()))):
            f = 140 + rng.uniform(-25, 25)
            n = int(0.16 * RATE)
            out += [0.4 * math.sin(TAU * f * i / RATE) * math.sin(math.pi * i / n) for i in range(n)]
        out += [0.0] * int(0.07 * RATE)
    return out


def line(name):
    text, pitch, speed, manner = LINES[name]
    m = MANNERS[manner]
    rng = random.Random(name)
    spoken = speak(text, pitch, speed, m["breath"])
    if spoken is None:
        voice = murmur(text, rng)
    else:
        samples, rate = spoken
        voice = give_back_the_top(dsp.resample(samples, rate), rng)
        voice = waver(voice, rng, m["waver"], m["waver_hz"])
    voice = dsp.normalise(voice, 1.0)
    breath = inhale(rng, 0.32, 0.05 * m["inhale"] / 0.4)
    out = dsp.mix(0.36 + len(voice) / RATE + 0.05, (breath, 0.0, 1.0), (voice, 0.36, 1.0))
    # Every line as loud as the others while it speaks (its loudest words at the same level).
    loud = sorted(abs(s) for s in follow(out, 0.005, 0.08))[int(len(out) * 0.9)]
    out = [s * 0.42 * m["level"] / max(1e-9, loud) for s in out]
    dsp.write(name, dsp.fade(out, 0.02, 0.1), peak=min(0.95, max(abs(s) for s in out)))


def engine_loop():
    # Whole numbers of cycles in two seconds, so the clip loops without a click.
    dur, f0 = 2.0, 30.0
    n = int(dur * RATE)
    rng = random.Random("engineloop")
    out = []
    for i in range(n):
        t = i / RATE
        s = 0.0
        for k, a in ((1, 0.6), (2, 0.35), (3, 0.2), (5, 0.1), (8, 0.05), (13, 0.03), (21, 0.015)):
            s += a * math.sin(TAU * f0 * k * t + k)
        s *= 0.8 + 0.2 * math.sin(TAU * 2.0 * t)
        out.append(s * 0.5)
    # The rattle of the block and the exhaust's hiss, so it is a machine, not an organ.
    rattle = dsp.times(dsp.band(dsp.noise(rng, n), 900, 700), [0.5 + 0.5 * math.sin(TAU * f0 * 2 * i / RATE) ** 8 for i in range(n)])
    out = [s + r * 0.15 for s, r in zip(out, rattle)]
    dsp.write("engineloop", out, peak=0.8)


def engine_dying():
    rng = random.Random("enginemogok")
    dur = 2.6
    n = int(dur * RATE)
    out, phase = [], 0.0
    for i in range(n):
        t = i / RATE
        f = 30.0 * math.exp(-1.3 * t) + 3.0
        phase += TAU * f / RATE
        # The engine misses a few strokes before it stops.
        miss = 0.25 if (int(phase / TAU) % 3 == 2 and t > 0.6) else 1.0
        s = 0.6 * math.sin(phase) + 0.3 * math.sin(2 * phase) + 0.15 * math.sin(3 * phase + 1)
        s = s * miss * max(0.0, 1 - t / dur) + rng.uniform(-0.03, 0.03) * max(0.0, 1 - t / dur)
        out.append(s * 0.6)
    # The last clunk.
    for i in range(int(0.15 * RATE)):
        out[-int(0.3 * RATE) + i] += 0.5 * math.sin(TAU * 55 * i / RATE) * math.exp(-i / (0.03 * RATE))
    dsp.write("enginemogok", dsp.fade(out), peak=0.85)


def starter():
    rng = random.Random("nyetarter")
    dur = 1.7
    n = int(dur * RATE)
    out = []
    for i in range(n):
        t = i / RATE
        crank = 0.5 + 0.5 * math.sin(TAU * 5.5 * t) ** 2
        buzz = math.copysign(1.0, math.sin(TAU * 118 * t)) * 0.25 + math.sin(TAU * 236 * t) * 0.2
        out.append((buzz + rng.uniform(-0.15, 0.15)) * crank * 0.6)
    dsp.write("nyetarter", dsp.fade(dsp.lowpass_amount(out, 0.35), 0.02, 0.2), peak=0.85)


def phone():
    dur = 3.0
    n = int(dur * RATE)
    out = []
    for i in range(n):
        t = i / RATE
        cycle = t % 1.5
        on = cycle < 0.4 or 0.55 < cycle < 0.95
        trill = 1.0 if math.sin(TAU * 20 * t) > 0 else 0.6
        s = (math.sin(TAU * 1200 * t) + math.sin(TAU * 1600 * t)) * 0.25 * trill if on else 0.0
        out.append(s)
    # A small speaker: the edges of the rings softened, the top rolled off.
    dsp.write("phone_ring", dsp.fade(dsp.lowpass_amount(out, 0.5)), peak=0.85)


EFFECTS = {"engineloop": engine_loop, "enginemogok": engine_dying, "nyetarter": starter, "phone_ring": phone}


def main():
    os.makedirs(dsp.OUT, exist_ok=True)
    names = sys.argv[1:] or list(LINES) + list(EFFECTS)
    if shutil.which("espeak-ng") is None:
        print("espeak-ng not found: spoken lines become tone murmurs", file=sys.stderr)
    for name in names:
        if name in LINES:
            line(name)
        elif name in EFFECTS:
            EFFECTS[name]()
        else:
            sys.exit(f"no sound named {name} (lines: {', '.join(LINES)}; effects: {', '.join(EFFECTS)})")


if __name__ == "__main__":
    main()

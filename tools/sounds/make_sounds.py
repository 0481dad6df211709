#!/usr/bin/env python3
"""Makes the story's placeholder sounds in content/sounds: mono 16-bit WAV at 22050 Hz.

Spoken lines are rendered with espeak-ng (Indonesian voice) when it is installed, with a
little echo so they sit in the night; without it they become a murmur of tone syllables.
Effects (engine, starter, scream, laugh, growl, snore, phone, shriek) are synthesised here.
Run from the repository root:  python3 tools/sounds/make_sounds.py [EFFECT...]
(with effect names, e.g. pocong_moan swoop, only those are made again).
Only the standard library is used; the output is the same on every run.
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

RATE = 22050
OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "sounds")

# Clip name -> the line in Indonesian, the language the player character speaks.
LINES = {
    "AudioObject3-LiatNunDirDiSumur": "Siapa itu yang berdiri di dekat sumur?",
    "AudioObject4-LewatKuburanMalam": "Paling nggak suka lewat kuburan malam-malam begini.",
    "AudioObject5-PintuSamping": "Pintu sampingnya kebuka... permisi?",
    "AudioObject6-PengenKeWC": "WC-nya pasti di belakang warung.",
    "AudioObject10-LiatNundirJualan": "Malam-malam begini masih ada yang jualan?",
    "AudioObject11-NunDirBremo": "Itu bukan penjual... lari!",
    "AudioObject14-YaudahKeMakam": "Ya udah, kita ke makam sekarang.",
    "AudioObject19-BTSJauh1": "Haduh jauh banget!",
    "AudioObject20-BTSJauh2": "Masih belum ada sinyal, menaranya masih jauh.",
    "AudioObject21-BTSJauh3": "Dikit lagi... ayo dong, satu garis aja.",
    "AudioObject22-LangsungDapetTelfon": "Dapat sinyal, langsung ada yang nelpon!",
    "AudioObject23-LiatPakPolurSekarat": "Pak Polur? Bapak kenapa?",
    "AudioObject26-DargoDateng": "Akhirnya Dargo datang juga.",
    "Audio24": "Kok sepi banget... Nek? Nenek?",
    "Audio25": "Pada ke mana ya semua orang?",
    "Audio30": "Ayo dong, nyala!",
    "Audio31": "Siapa itu ya, di pinggir jalan?",
    "Audio32": "Jangan lihat dia... jangan lihat dia...",
    "Audio33": "Mogok beneran. Terpaksa jalan kaki.",
    "Audio37": "Pintunya dikunci. Harus cari sesuatu buat congkel.",
    "Audio38": "Dargo? Kamu di bawah sini?",
}


def write(name, samples):
    peak = max(1e-9, max(abs(s) for s in samples))
    gain = 0.85 / peak if peak > 0.85 else 1.0
    path = os.path.join(OUT, name + ".wav")
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1.0, min(1.0, s * gain)) * 32767)) for s in samples))
    print(f"{name}.wav  {len(samples) / RATE:.2f} s")


def fade(samples, fade_in=0.01, fade_out=0.05):
    n = len(samples)
    a, b = int(fade_in * RATE), int(fade_out * RATE)
    for i in range(min(a, n)):
        samples[i] *= i / a
    for i in range(min(b, n)):
        samples[n - 1 - i] *= i / b
    return samples


def echo(samples, delay=0.13, gain=0.3, taps=3):
    d = int(delay * RATE)
    out = samples + [0.0] * (d * taps)
    for t in range(1, taps + 1):
        g = gain ** t
        for i, s in enumerate(samples):
            out[i + d * t] += s * g
    return out


def lowpass(samples, amount):
    out, y = [], 0.0
    for s in samples:
        y += amount * (s - y)
        out.append(y)
    return out


def read_wav(path):
    with wave.open(path, "rb") as w:
        rate, width, channels = w.getframerate(), w.getsampwidth(), w.getnchannels()
        raw = w.readframes(w.getnframes())
    if width != 2:
        raise ValueError("expected 16-bit speech")
    vals = struct.unpack("<%dh" % (len(raw) // 2), raw)
    mono = [sum(vals[i:i + channels]) / (channels * 32768.0) for i in range(0, len(vals), channels)]
    if rate == RATE:
        return mono
    # Linear resampling is plenty for a placeholder voice.
    n = int(len(mono) * RATE / rate)
    return [mono[min(len(mono) - 1, int(i * rate / RATE))] for i in range(n)]


def trim(samples, threshold=0.01):
    idx = [i for i, s in enumerate(samples) if abs(s) > threshold]
    return samples[idx[0]:idx[-1] + 1] if idx else samples


def speak(text, voice="id", pitch=38, speed=150):
    exe = shutil.which("espeak-ng")
    if exe is None:
        return None
    with tempfile.TemporaryDirectory() as tmp:
        path = os.path.join(tmp, "line.wav")
        subprocess.run([exe, "-v", voice, "-p", str(pitch), "-s", str(speed), "-w", path, text],
                       check=True, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        return trim(read_wav(path))


def murmur(text, rng):
    """Tone syllables in the rhythm of the words, for machines without a speech synthesiser."""
    out = []
    for word in text.split():
        for _ in range(max(1, sum(ch in "aiueo" for ch in word.lower()))):
            f = 140 + rng.uniform(-25, 25)
            n = int(0.16 * RATE)
            out += [0.4 * math.sin(2 * math.pi * f * i / RATE) * math.sin(math.pi * i / n) for i in range(n)]
        out += [0.0] * int(0.07 * RATE)
    return out


def line(name, text):
    rng = random.Random(name)
    voice = speak(text)
    samples = voice if voice is not None else murmur(text, rng)
    # A breath of night air under the voice.
    samples = [0.0] * int(0.1 * RATE) + samples
    samples = echo(samples, delay=0.11, gain=0.22, taps=2)
    samples = [s + rng.uniform(-0.004, 0.004) for s in samples]
    write(name, fade(samples, 0.02, 0.15))


def engine_loop():
    # Whole numbers of cycles in two seconds, so the clip loops without a click.
    dur, f0 = 2.0, 30.0
    n = int(dur * RATE)
    out = []
    for i in range(n):
        t = i / RATE
        s = 0.0
        for k, a in ((1, 0.6), (2, 0.35), (3, 0.2), (5, 0.1), (8, 0.05)):
            s += a * math.sin(2 * math.pi * f0 * k * t + k)
        s *= 0.8 + 0.2 * math.sin(2 * math.pi * 2.0 * t)
        out.append(s * 0.5)
    write("engineloop", out)


def engine_dying():
    rng = random.Random("enginemogok")
    dur = 2.6
    n = int(dur * RATE)
    out, phase = [], 0.0
    for i in range(n):
        t = i / RATE
        f = 30.0 * math.exp(-1.3 * t) + 3.0
        phase += 2 * math.pi * f / RATE
        # The engine misses a few strokes before it stops.
        miss = 0.25 if (int(phase / (2 * math.pi)) % 3 == 2 and t > 0.6) else 1.0
        s = 0.6 * math.sin(phase) + 0.3 * math.sin(2 * phase) + 0.15 * math.sin(3 * phase + 1)
        s = s * miss * max(0.0, 1 - t / dur) + rng.uniform(-0.03, 0.03) * max(0.0, 1 - t / dur)
        out.append(s * 0.6)
    # The last clunk.
    for i in range(int(0.15 * RATE)):
        out[-int(0.3 * RATE) + i] += 0.5 * math.sin(2 * math.pi * 55 * i / RATE) * math.exp(-i / (0.03 * RATE))
    write("enginemogok", fade(out))


def starter():
    rng = random.Random("nyetarter")
    dur = 1.7
    n = int(dur * RATE)
    out = []
    for i in range(n):
        t = i / RATE
        crank = 0.5 + 0.5 * math.sin(2 * math.pi * 5.5 * t) ** 2
        buzz = math.copysign(1.0, math.sin(2 * math.pi * 118 * t)) * 0.25 + math.sin(2 * math.pi * 236 * t) * 0.2
        out.append((buzz + rng.uniform(-0.15, 0.15)) * crank * 0.6)
    write("nyetarter", fade(lowpass(out, 0.35), 0.02, 0.2))


def scream():
    rng = random.Random("scream")
    dur = 1.9
    n = int(dur * RATE)
    out, phase = [], 0.0
    for i in range(n):
        t = i / RATE
        f = 850 + 650 * min(1.0, t / 0.5) + 40 * math.sin(2 * math.pi * 7 * t)
        phase += 2 * math.pi * f / RATE
        s = math.sin(phase) + 0.5 * math.sin(2 * phase) + 0.3 * math.sin(3 * phase) + rng.uniform(-0.35, 0.35)
        env = min(1.0, t / 0.05) * (1 - t / dur) ** 0.6
        out.append(s * env * 0.4)
    write("kunti_scream", fade(echo(out, 0.09, 0.3, 2)))


def laugh():
    voice = speak("hi hi hi hi hi hiii", voice="id+f4", pitch=99, speed=175)
    if voice is None:
        voice = []
        for k in range(6):
            f = 700 - 40 * k
            m = int(0.14 * RATE)
            voice += [0.5 * math.sin(2 * math.pi * f * i / RATE) * math.sin(math.pi * i / m) for i in range(m)]
            voice += [0.0] * int(0.08 * RATE)
    write("kunti_laugh", fade(echo(voice, 0.17, 0.4, 3), 0.01, 0.3))


def growl():
    rng = random.Random("growl")
    dur = 2.6
    n = int(dur * RATE)
    out, phase = [], 0.0
    for i in range(n):
        t = i / RATE
        f = 70 + 15 * math.sin(2 * math.pi * 0.7 * t) + rng.uniform(-8, 8)
        phase += 2 * math.pi * f / RATE
        saw = (phase / (2 * math.pi)) % 1.0 * 2 - 1
        rasp = 0.6 + 0.4 * math.sin(2 * math.pi * 23 * t)
        out.append((saw * rasp + rng.uniform(-0.2, 0.2)) * 0.5 * min(1.0, t / 0.3))
    write("nenek_growl", fade(lowpass(out, 0.18), 0.05, 0.4))


def snore():
    rng = random.Random("snore")
    dur = 3.2
    n = int(dur * RATE)
    out, phase = [], 0.0
    for i in range(n):
        t = i / RATE
        breath = max(0.0, math.sin(2 * math.pi * t / dur * 1.0))
        f = 48 + 6 * math.sin(2 * math.pi * 3 * t)
        phase += 2 * math.pi * f / RATE
        s = (0.5 * math.sin(phase) + 0.25 * math.sin(3 * phase)) * breath ** 2 + rng.uniform(-0.12, 0.12) * breath
        out.append(s * 0.6)
    write("nenek_snore", fade(lowpass(out, 0.25), 0.05, 0.1))


def phone():
    dur = 3.0
    n = int(dur * RATE)
    out = []
    for i in range(n):
        t = i / RATE
        cycle = t % 1.5
        on = cycle < 0.4 or 0.55 < cycle < 0.95
        trill = 1.0 if math.sin(2 * math.pi * 20 * t) > 0 else 0.6
        s = (math.sin(2 * math.pi * 1200 * t) + math.sin(2 * math.pi * 1600 * t)) * 0.25 * trill if on else 0.0
        out.append(s)
    write("phone_ring", fade(lowpass(out, 0.5)))


def shriek():
    rng = random.Random("shriek")
    dur = 1.6
    n = int(dur * RATE)
    out, phase = [], 0.0
    for i in range(n):
        t = i / RATE
        f = 2100 * math.exp(-1.1 * t) + 500 + 90 * math.sin(2 * math.pi * 13 * t)
        phase += 2 * math.pi * f / RATE
        s = math.sin(phase) + 0.4 * math.sin(1.5 * phase) + rng.uniform(-0.5, 0.5)
        out.append(s * min(1.0, t / 0.02) * (1 - t / dur) * 0.4)
    write("kuyang_shriek", fade(echo(out, 0.12, 0.35, 2)))


def moan():
    """The shrouded dead: a low groan muffled by the cloth, wavering, that chokes off."""
    rng = random.Random("moan")
    dur = 2.2
    n = int(dur * RATE)
    out, phase = [], 0.0
    for i in range(n):
        t = i / RATE
        f = 105 + 55 * min(1.0, t / 1.4) + 6 * math.sin(2 * math.pi * 5.5 * t) + rng.uniform(-3, 3)
        phase += 2 * math.pi * f / RATE
        # the "u" of a closed mouth: the low harmonics strong, the upper ones faint
        s = sum(math.sin(k * phase) / (1 + (k * f - 320) ** 2 / 40000) for k in range(1, 9))
        breath = rng.uniform(-0.3, 0.3) * (0.3 + 0.7 * min(1.0, t / 1.6))
        env = min(1.0, t / 0.04) * (1.0 if t < 1.7 else max(0.0, 1 - (t - 1.7) / 0.5) ** 2)
        out.append((s * 0.22 + breath) * env)
    write("pocong_moan", fade(echo(lowpass(out, 0.22), 0.11, 0.3, 2), 0.01, 0.2))


def swoop():
    """Something flying past the head: a rush of air that rises as it comes and drops as it goes."""
    rng = random.Random("swoop")
    dur = 1.0
    n = int(dur * RATE)
    out, low, band = [], 0.0, 0.0
    for i in range(n):
        t = i / RATE
        near = math.exp(-((t - 0.55) / 0.18) ** 2)
        cutoff = 300 + 2600 * near if t < 0.55 else 250 + 1400 * near
        g = 2 * math.sin(math.pi * cutoff / RATE)
        x = rng.uniform(-1, 1)
        high = x - low - 0.7 * band
        band += g * high
        low += g * band
        out.append(band * (0.08 + 0.92 * near) * 0.6)
    write("swoop", fade(out, 0.05, 0.15))


EFFECTS = {"engineloop": lambda: engine_loop(), "enginemogok": lambda: engine_dying(), "nyetarter": lambda: starter(),
           "kunti_scream": lambda: scream(), "kunti_laugh": lambda: laugh(), "nenek_growl": lambda: growl(),
           "nenek_snore": lambda: snore(), "phone_ring": lambda: phone(), "kuyang_shriek": lambda: shriek(),
           "pocong_moan": lambda: moan(), "swoop": lambda: swoop()}


def main():
    os.makedirs(OUT, exist_ok=True)
    # Named effects only (python3 tools/sounds/make_sounds.py pocong_moan swoop): the others stay as they are.
    if len(sys.argv) > 1:
        for name in sys.argv[1:]:
            if name not in EFFECTS:
                sys.exit(f"no effect named {name} (effects: {', '.join(EFFECTS)})")
            EFFECTS[name]()
        return
    if shutil.which("espeak-ng") is None:
        print("espeak-ng not found: spoken lines become tone murmurs", file=sys.stderr)
    for name, text in LINES.items():
        line(name, text)
    engine_loop()
    engine_dying()
    starter()
    scream()
    laugh()
    growl()
    snore()
    phone()
    shriek()
    moan()
    swoop()


if __name__ == "__main__":
    main()

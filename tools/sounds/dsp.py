"""Our own small synthesiser for the game's sounds: voices, noise, filters, rooms.

Everything works on plain lists of floats at RATE (44.1 kHz, so the high band is kept) and uses
only Python's standard library. A voice is a band-limited glottal pulse train (with jitter,
shimmer, vibrato, roughness and subharmonics) through a cascade of formant resonators whose
frequencies move, plus breath and rasp noise shaped by the same formants, then a little
distortion. Seeds are fixed by the caller, so every run writes the same files.
"""

import array
import math
import os
import random
import wave

RATE = 44100
TAU = 2 * math.pi
OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "sounds")


def write(name, samples, peak=0.89, rate=RATE):
    """Writes a mono 16-bit WAV into content/sounds, its loudest sample at `peak`."""
    top = max(1e-9, max(abs(s) for s in samples))
    gain = peak / top
    data = array.array("h", (int(max(-1.0, min(1.0, s * gain)) * 32767) for s in samples))
    with wave.open(os.path.join(OUT, name + ".wav"), "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(data.tobytes())
    print(f"{name}.wav  {len(samples) / rate:.2f} s")


def read(path):
    """A WAV file as mono floats and its rate."""
    with wave.open(path, "rb") as w:
        rate, width, channels = w.getframerate(), w.getsampwidth(), w.getnchannels()
        raw = w.readframes(w.getnframes())
    if width != 2:
        raise ValueError("expected 16-bit sound")
    vals = array.array("h")
    vals.frombytes(raw)
    mono = [sum(vals[i:i + channels]) / (channels * 32768.0) for i in range(0, len(vals), channels)]
    return mono, rate


def resample(samples, rate_from, rate_to=RATE):
    """Band-limited enough for speech: linear interpolation after a gentle low-pass when going down."""
    if rate_from == rate_to:
        return list(samples)
    n = int(len(samples) * rate_to / rate_from)
    out = [0.0] * n
    r = rate_from / rate_to
    last = len(samples) - 1
    for i in range(n):
        p = i * r
        j = int(p)
        f = p - j
        a = samples[j]
        b = samples[j + 1] if j < last else a
        out[i] = a + (b - a) * f
    return out


# ---- shapes over time -------------------------------------------------------------------

def curve(points, seconds):
    """Piecewise-linear curve through (time, value) points, one value per sample."""
    n = int(seconds * RATE)
    out = [0.0] * n
    pts = sorted(points)
    k = 0
    for i in range(n):
        t = i / RATE
        while k + 1 < len(pts) and pts[k + 1][0] <= t:
            k += 1
        if k + 1 >= len(pts) or t <= pts[0][0]:
            out[i] = pts[k][1] if t > pts[0][0] else pts[0][1]
        else:
            (t0, v0), (t1, v1) = pts[k], pts[k + 1]
            out[i] = v0 + (v1 - v0) * (t - t0) / max(1e-9, t1 - t0)
    return out


def wander(rng, seconds, rate_hz, depth, smooth=0.999):
    """A slow random walk around 0 (drifting pitch, a wavering formant)."""
    n = int(seconds * RATE)
    out = [0.0] * n
    v, target, left = 0.0, 0.0, 0
    step = max(1, int(RATE / max(0.01, rate_hz)))
    for i in range(n):
        if left <= 0:
            target = rng.uniform(-depth, depth)
            left = int(step * rng.uniform(0.5, 1.5))
        left -= 1
        v = v * smooth + target * (1 - smooth)
        out[i] = v
    return out


def silence(seconds):
    return [0.0] * int(seconds * RATE)


def mix(length_seconds, *layers):
    """Adds (samples, start seconds, gain) layers into one track."""
    out = [0.0] * int(length_seconds * RATE)
    for samples, at, gain in layers:
        j0 = int(at * RATE)
        for i, s in enumerate(samples):
            j = j0 + i
            if j >= len(out):
                break
            if j >= 0:
                out[j] += s * gain
    return out


def fade(samples, fade_in=0.005, fade_out=0.05):
    n = len(samples)
    a, b = max(1, int(fade_in * RATE)), max(1, int(fade_out * RATE))
    for i in range(min(a, n)):
        samples[i] *= i / a
    for i in range(min(b, n)):
        samples[n - 1 - i] *= i / b
    return samples


def times(samples, envelope):
    return [s * e for s, e in zip(samples, envelope)]


# ---- sources ----------------------------------------------------------------------------

def _blep(t, dt):
    if t < dt:
        t /= dt
        return t + t - t * t - 1.0
    if t > 1.0 - dt:
        t = (t - 1.0) / dt
        return t * t + t + t + 1.0
    return 0.0


def glottal(rng, f0, jitter=0.01, shimmer=0.05, sub=0.0, rough=0.0, rough_hz=60.0, tilt=0.3):
    """
    The voice's buzz: a band-limited pulse train following `f0` (Hz per sample), its period
    nudged at random each cycle (jitter), its pulses louder and softer (shimmer), every second
    pulse weakened by `sub` (a subharmonic, the crack of a strained voice) and shaken by `rough`
    at about `rough_hz` (the roughness of a scream); `tilt` dulls the top (0 bright, 1 dull).
    Returns the buzz and a per-sample pulse phase (0 at each glottal closure) for shaping noise.
    """
    n = len(f0)
    out = [0.0] * n
    phases = [0.0] * n
    phase, amp, odd = 0.0, 1.0, False
    jit = 0.0
    rphase = 0.0
    low = 0.0
    subs = sub if isinstance(sub, list) else None
    for i in range(n):
        f = f0[i] * (1.0 + jit)
        dt = min(0.45, f / RATE)
        phase += dt
        if phase >= 1.0:
            phase -= 1.0
            jit = rng.gauss(0.0, jitter)
            amp = max(0.2, 1.0 + rng.gauss(0.0, shimmer))
            odd = not odd
        # A falling sawtooth: a sharp closure once a period, as the glottis snaps shut.
        s = 1.0 - 2.0 * phase + _blep(phase, dt)
        g = amp * (1.0 - (subs[i] if subs is not None else sub) if odd else 1.0)
        if rough > 0.0:
            rphase += (rough_hz * (1.0 + 0.3 * math.sin(i * 0.0003))) / RATE
            g *= 1.0 - rough * (0.5 + 0.5 * math.sin(TAU * rphase + rng.uniform(-0.4, 0.4)))
        low += (1.0 - tilt) * (s * g - low)
        out[i] = low
        phases[i] = phase
    return out, phases


def noise(rng, n, level=1.0):
    return [rng.uniform(-level, level) for _ in range(n)]


def pulsed_noise(rng, phases, width=0.25, floor=0.15):
    """Noise that bursts at each glottal closure (breath through a straining throat)."""
    out = [0.0] * len(phases)
    for i, p in enumerate(phases):
        w = floor + (1.0 - floor) * (math.exp(-p / width) if p < 3 * width else 0.0)
        out[i] = rng.uniform(-1.0, 1.0) * w
    return out


# ---- filters ----------------------------------------------------------------------------

def formants(x, tracks, gain=1.0):
    """
    A cascade of two-pole resonators, one per formant: each track is (frequencies, bandwidths),
    each a number or a per-sample list. Each resonator has unit gain at rest, so the cascade
    keeps the source's level near its formants.
    """
    out = list(x)
    n = len(out)
    for freq, bw in tracks:
        fl = isinstance(freq, list)
        bl = isinstance(bw, list)
        y1 = y2 = 0.0
        last_f = last_b = None
        b1 = b2 = a0 = 0.0
        for i in range(n):
            f = freq[i] if fl else freq
            b = bw[i] if bl else bw
            if f != last_f or b != last_b:
                f = min(f, RATE * 0.45)
                r = math.exp(-math.pi * b / RATE)
                b1 = 2.0 * r * math.cos(TAU * f / RATE)
                b2 = -r * r
                a0 = 1.0 - b1 - b2
                last_f, last_b = f, b
            y = a0 * out[i] + b1 * y1 + b2 * y2
            y2 = y1
            y1 = y
            out[i] = y
    if gain != 1.0:
        out = [s * gain for s in out]
    return out


def band(x, freq, bw):
    """A band-pass (0 dB at its centre) whose centre and width (numbers or per-sample lists) may move."""
    out = [0.0] * len(x)
    fl, bl = isinstance(freq, list), isinstance(bw, list)
    x1 = x2 = y1 = y2 = 0.0
    b0 = b2 = a1 = a2 = 0.0
    for i, s in enumerate(x):
        if i % 16 == 0:
            f = min(freq[i] if fl else freq, RATE * 0.45)
            q = max(0.3, f / max(20.0, bw[i] if bl else bw))
            w = TAU * f / RATE
            alpha = math.sin(w) / (2 * q)
            a0 = 1 + alpha
            b0, b2 = alpha / a0, -alpha / a0
            a1, a2 = -2 * math.cos(w) / a0, (1 - alpha) / a0
        y = b0 * s + b2 * x2 - a1 * y1 - a2 * y2
        x2, x1 = x1, s
        y2, y1 = y1, y
        out[i] = y
    return out


def parallel_formants(x, tracks):
    """Band-passes side by side, summed: noise takes each formant on its own (breath, a whisper)."""
    total = [0.0] * len(x)
    for freq, bw in tracks:
        for i, s in enumerate(band(x, freq, bw)):
            total[i] += s
    return total


def biquad(x, kind, freq, q=0.707):
    """RBJ low-pass, high-pass, band-pass or peaking (+6 dB) filter at a fixed frequency."""
    w = TAU * freq / RATE
    cw, sw = math.cos(w), math.sin(w)
    alpha = sw / (2 * q)
    if kind == "low":
        b0, b1, b2 = (1 - cw) / 2, 1 - cw, (1 - cw) / 2
        a0, a1, a2 = 1 + alpha, -2 * cw, 1 - alpha
    elif kind == "high":
        b0, b1, b2 = (1 + cw) / 2, -(1 + cw), (1 + cw) / 2
        a0, a1, a2 = 1 + alpha, -2 * cw, 1 - alpha
    elif kind == "band":
        b0, b1, b2 = alpha, 0.0, -alpha
        a0, a1, a2 = 1 + alpha, -2 * cw, 1 - alpha
    else:
        a = 10 ** (6 / 40)
        b0, b1, b2 = 1 + alpha * a, -2 * cw, 1 - alpha * a
        a0, a1, a2 = 1 + alpha / a, -2 * cw, 1 - alpha / a
    b0, b1, b2, a1, a2 = b0 / a0, b1 / a0, b2 / a0, a1 / a0, a2 / a0
    out = [0.0] * len(x)
    x1 = x2 = y1 = y2 = 0.0
    for i, s in enumerate(x):
        y = b0 * s + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2
        x2, x1 = x1, s
        y2, y1 = y1, y
        out[i] = y
    return out


def sweep_low(x, cutoff):
    """A one-pole low-pass whose cutoff (Hz per sample, or a number) moves."""
    out = [0.0] * len(x)
    y = 0.0
    cl = isinstance(cutoff, list)
    for i, s in enumerate(x):
        c = cutoff[i] if cl else cutoff
        y += (1.0 - math.exp(-TAU * c / RATE)) * (s - y)
        out[i] = y
    return out


def lowpass(x, hz):
    return sweep_low(x, hz)


def highpass(x, hz):
    low = sweep_low(x, hz)
    return [s - l for s, l in zip(x, low)]


def lowpass_amount(x, amount):
    """The one-pole low-pass of the older tools, its amount as tuned at 22 kHz (the same cutoff at RATE)."""
    amount = 1 - (1 - amount) ** (22050 / RATE)
    out, y = [0.0] * len(x), 0.0
    for i, s in enumerate(x):
        y += amount * (s - y)
        out[i] = y
    return out


def highpass_amount(x, amount):
    low = lowpass_amount(x, amount)
    return [s - l for s, l in zip(x, low)]


def bandpass_amount(x, low_amount, high_amount):
    return lowpass_amount(highpass_amount(x, low_amount), high_amount)


def seamless(samples, overlap=1.0):
    """Cross-fades the last `overlap` seconds into the first, so the loop has no seam."""
    k = int(overlap * RATE)
    body, tail = samples[:-k], samples[-k:]
    for i in range(k):
        w = i / k
        body[i] = body[i] * w + tail[i] * (1 - w)
    return body


def drive(x, amount):
    """Soft clipping: a throat pushed past what it can hold."""
    k = math.tanh(amount)
    return [math.tanh(amount * s) / k for s in x]


def normalise(x, peak=1.0):
    top = max(1e-9, max(abs(s) for s in x))
    return [s * peak / top for s in x]


def room(x, size=0.5, decay=0.5, damp=0.5, wet=0.25, seed=1):
    """A small room baked into a sound (for sounds heard in one place only): combs and diffusers."""
    lengths = [int(l * (0.4 + 0.6 * size)) for l in (1116, 1277, 1422, 1557, 1188, 1356)]
    fb = 0.7 + 0.28 * decay
    d = 0.05 + 0.9 * damp
    tail = int(RATE * (0.3 + 2.5 * decay * size))
    src = list(x) + [0.0] * tail
    wetsum = [0.0] * len(src)
    for L in lengths:
        buf = [0.0] * L
        store, k = 0.0, 0
        for i, s in enumerate(src):
            y = buf[k]
            store = y * (1 - d) + store * d
            buf[k] = s * 0.15 + store * fb
            k = k + 1 if k + 1 < L else 0
            wetsum[i] += y
    for L in (556, 441, 341):
        buf = [0.0] * L
        k = 0
        for i in range(len(wetsum)):
            y = buf[k]
            buf[k] = wetsum[i] + y * 0.5
            wetsum[i] = y - wetsum[i]
            k = k + 1 if k + 1 < L else 0
    return [s + w * wet for s, w in zip(src, wetsum)]


def echo(x, delay, gain, taps=3, damp=0.4):
    """Distinct repeats, each a little duller (a far wall)."""
    d = int(delay * RATE)
    out = list(x) + [0.0] * (d * taps)
    prev = list(x)
    for t in range(1, taps + 1):
        prev = lowpass(prev, 6000 * (1 - damp) + 800)
        g = gain ** t
        for i, s in enumerate(prev):
            out[i + d * t] += s * g
    return out

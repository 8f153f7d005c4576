"""The instruments of the songs and the stereo buffer they are mixed into.

Every voice is a plain list of floats at RATE, about +-1 at full velocity. Voices are rendered
once per pitch and length and reused: a song repeats the same few notes hundreds of times, and
rendering is the slow part in plain Python. Noise is seeded, so a song renders the same every time.
"""

import math
import random

RATE = 44100


def midi_hz(midi):
    return 440.0 * 2.0 ** ((midi - 69) / 12.0)


def samples(seconds):
    return max(1, int(round(seconds * RATE)))


def _lowpass_coeff(cutoff):
    return 1.0 - math.exp(-2.0 * math.pi * min(cutoff, RATE * 0.45) / RATE)


def _blep(p, dt):
    """The correction that takes the step out of a naive saw or square: keeps the high notes clean."""
    if p < dt:
        t = p / dt
        return t + t - t * t - 1.0
    if p > 1.0 - dt:
        t = (p - 1.0) / dt
        return t * t + t + t + 1.0
    return 0.0


def saw(freq, n, phase=0.0, vibrato=None):
    return _oscillator(freq, n, phase, vibrato, False)


def square(freq, n, phase=0.0, vibrato=None):
    return _oscillator(freq, n, phase, vibrato, True)


def _oscillator(freq, n, phase, vibrato, is_square):
    out = [0.0] * n
    p = phase
    for i in range(n):
        f = freq if vibrato is None else freq * vibrato(i)
        dt = f / RATE
        if is_square:
            # A square is a saw minus the same saw half a cycle later.
            q = p + 0.5
            if q >= 1.0:
                q -= 1.0
            v = (1.0 if p < 0.5 else -1.0) + _blep(p, dt) - _blep(q, dt)
        else:
            v = 2.0 * p - 1.0 - _blep(p, dt)
        out[i] = v
        p += dt
        if p >= 1.0:
            p -= 1.0
    return out


def lowpass(signal, cutoff, poles=2):
    """One-pole low-passes in series; `cutoff` is Hz or a function of the sample index (read every 32 samples)."""
    out = list(signal)
    for _ in range(poles):
        y = 0.0
        a = _lowpass_coeff(cutoff(0) if callable(cutoff) else cutoff)
        for i, x in enumerate(out):
            if callable(cutoff) and i % 32 == 0:
                a = _lowpass_coeff(cutoff(i))
            y += a * (x - y)
            out[i] = y
    return out


def highpass(signal, cutoff):
    a = _lowpass_coeff(cutoff)
    y = 0.0
    out = [0.0] * len(signal)
    for i, x in enumerate(signal):
        y += a * (x - y)
        out[i] = x - y
    return out


def noise(n, seed):
    rng = random.Random(seed)
    return [rng.uniform(-1.0, 1.0) for _ in range(n)]


def adsr(n, attack, release, decay=None, sustain=1.0):
    """Rise over `attack` s, optional fall to `sustain` with time constant `decay` s, fade over the last `release` s."""
    a = samples(attack)
    r = min(samples(release), n)
    env = [0.0] * n
    for i in range(n):
        if i < a:
            v = i / a
        elif decay:
            v = sustain + (1.0 - sustain) * math.exp(-(i - a) / (decay * RATE))
        else:
            v = 1.0
        if i >= n - r:
            v *= (n - i) / r
        env[i] = v
    return env


def decay_env(n, tau, attack=0.001):
    a = samples(attack)
    return [(i / a if i < a else 1.0) * math.exp(-i / (tau * RATE)) for i in range(n)]


def mul(a, b):
    return [x * y for x, y in zip(a, b)]


def mix_into(a, b, gain=1.0):
    return [x + gain * y for x, y in zip(a, b)]


# ---- drums ----------------------------------------------------------------------------------------


def kick(seed):
    n = samples(0.38)
    out = [0.0] * n
    phase = 0.0
    for i in range(n):
        t = i / RATE
        f = 44.0 + 120.0 * math.exp(-t / 0.032)
        phase += 2 * math.pi * f / RATE
        out[i] = math.sin(phase) * math.exp(-t / 0.2) * min(1.0, i / 20.0)
    click = highpass(noise(samples(0.004), seed), 2000)
    for i, v in enumerate(click):
        out[i] += 0.35 * v * (1 - i / len(click))
    return [math.tanh(1.4 * v) for v in out]


def snare(seed):
    n = samples(0.24)
    body = [0.0] * n
    for i in range(n):
        t = i / RATE
        body[i] = (math.sin(2 * math.pi * 185 * t) + 0.5 * math.sin(2 * math.pi * 330 * t)) * math.exp(-t / 0.045)
    hiss = lowpass(highpass(noise(n, seed), 1400), 9000, poles=1)
    env = decay_env(n, 0.075, attack=0.0005)
    return [0.55 * b + 0.9 * h * e for b, h, e in zip(body, hiss, env)]


def clap(seed):
    n = samples(0.22)
    band = lowpass(highpass(noise(n, seed), 1100), 3500, poles=2)
    env = [0.0] * n
    for i in range(n):
        t = i / RATE
        burst = 0.0
        for start in (0.0, 0.009, 0.018):
            if t >= start:
                burst = max(burst, math.exp(-(t - start) / 0.006))
        env[i] = max(burst, 0.8 * math.exp(-max(0.0, t - 0.018) / 0.09) if t >= 0.018 else 0.0)
    return [3.0 * b * e for b, e in zip(band, env)]


def hat(seed, tau, length):
    n = samples(length)
    return [v * e for v, e in zip(highpass(highpass(noise(n, seed), 6500), 6500), decay_env(n, tau, attack=0.0003))]


def crash(seed):
    n = samples(1.8)
    return [v * e for v, e in zip(highpass(noise(n, seed), 4500), decay_env(n, 0.65, attack=0.001))]


def riser(seed, seconds):
    """Noise through a band-pass sweeping up, louder towards the end: the lift into a chorus."""
    rng = random.Random(seed)
    n = samples(seconds)
    low = band = 0.0
    out = [0.0] * n
    for i in range(n):
        x = rng.uniform(-1.0, 1.0)
        frac = i / n
        f = 2 * math.sin(math.pi * (300 + 5000 * frac * frac) / RATE)
        low += f * band
        high = x - low - band / 3.0
        band += f * high
        out[i] = band * frac * frac
    return out


# ---- pitched ------------------------------------------------------------------------------------


def bass(midi, n):
    f = midi_hz(midi)
    raw = mix_into(saw(f, n), square(f, n, 0.25), 0.5)
    cut = lambda i: 260 + 1100 * math.exp(-i / (0.07 * RATE))
    tone = lowpass(raw, cut, poles=2)
    sub = [math.sin(2 * math.pi * f * i / RATE) for i in range(n)]
    env = adsr(n, 0.003, 0.012, decay=0.25, sustain=0.7)
    return [(0.8 * t + 0.6 * s) * e for t, s, e in zip(tone, sub, env)]


def pad(midi, n):
    """Two detuned saws, one per side of the stereo field, under a slow swell."""
    f = midi_hz(midi)
    env = adsr(n, 0.22, 0.25)
    sides = []
    for detune, phase in ((0.996, 0.0), (1.004, 0.37)):
        tone = lowpass(saw(f * detune, n, phase), 1500, poles=2)
        sides.append(mul(tone, env))
    return sides


def stab(midi, n):
    f = midi_hz(midi)
    tone = lowpass(saw(f, n), lambda i: 700 + 3200 * math.exp(-i / (0.05 * RATE)), poles=2)
    return mul(tone, adsr(n, 0.002, 0.02, decay=0.07, sustain=0.0))


def pluck(midi, seed):
    """A plucked string (a delay line of noise, averaged each pass)."""
    f = midi_hz(midi)
    n = samples(0.45)
    period = max(2, int(round(RATE / f)))
    rng = random.Random(seed + midi)
    line = [rng.uniform(-1.0, 1.0) for _ in range(period)]
    out = [0.0] * n
    for i in range(n):
        j = i % period
        v = line[j]
        out[i] = v
        line[j] = 0.996 * 0.5 * (v + line[(j + 1) % period])
    out = lowpass(out, 5000, poles=1)
    fade = samples(0.03)
    for i in range(fade):
        out[n - 1 - i] *= i / fade
    return out


def lead(midi, n, bright=1.0):
    f = midi_hz(midi)
    delay = samples(0.16)
    vibrato = lambda i: 1.0 if i < delay else 1.0 + 0.0045 * min(1.0, (i - delay) / RATE / 0.2) * math.sin(2 * math.pi * 5.4 * i / RATE)
    raw = mix_into(square(f, n, vibrato=vibrato), saw(f * 1.003, n, 0.2, vibrato=vibrato), 0.6)
    tone = lowpass(raw, lambda i: 900 * bright + 2600 * bright * math.exp(-i / (0.18 * RATE)), poles=2)
    return mul(tone, adsr(n, 0.008, 0.06, decay=0.5, sustain=0.75))


def chip_lead(midi, n, bright=1.0):
    """A thin square with a quick vibrato: an old game console's tune."""
    f = midi_hz(midi)
    vibrato = lambda i: 1.0 + 0.006 * math.sin(2 * math.pi * 6.5 * i / RATE) * min(1.0, i / (0.12 * RATE))
    tone = lowpass(square(f, n, vibrato=vibrato), 5200 * bright, poles=1)
    return [0.8 * v for v in mul(tone, adsr(n, 0.003, 0.03, decay=0.3, sustain=0.6))]


def bell_lead(midi, n, bright=1.0):
    """Two-operator FM at a ratio of 3.5: a struck bell whose brightness fades as it rings."""
    f = midi_hz(midi)
    out = [0.0] * n
    for i in range(n):
        t = i / RATE
        index = 2.2 * bright * math.exp(-t / 0.25)
        out[i] = math.sin(2 * math.pi * f * t + index * math.sin(2 * math.pi * 3.5 * f * t))
    return [1.3 * v for v in mul(out, adsr(n, 0.002, 0.05, decay=0.6, sustain=0.35))]


def brass(midi, n):
    f = midi_hz(midi)
    raw = mix_into(saw(f, n), saw(f * 1.005, n, 0.5), 0.8)
    tone = lowpass(raw, lambda i: 500 + 1800 * min(1.0, i / (0.35 * RATE)), poles=2)
    return mul(tone, adsr(n, 0.06, 0.12))


class Cache:
    """Renders each distinct voice once."""

    def __init__(self):
        self.voices = {}

    def get(self, key, make):
        voice = self.voices.get(key)
        if voice is None:
            voice = make()
            self.voices[key] = voice
        return voice


class Stereo:
    """Two channels of samples; voices are added at a start time with a gain and a pan (-1 left, 1 right)."""

    def __init__(self, n):
        self.left = [0.0] * n
        self.right = [0.0] * n

    def add(self, start, voice, gain, pan=0.0, right=None):
        # Constant-power pan; a voice given as two sides goes one to each channel.
        angle = (pan + 1.0) * math.pi / 4
        gl, gr = gain * math.cos(angle) * math.sqrt(2), gain * math.sin(angle) * math.sqrt(2)
        self._add(self.left, start, voice, gl)
        self._add(self.right, start, right if right is not None else voice, gr)

    @staticmethod
    def _add(channel, start, voice, gain):
        if gain == 0.0:
            return
        end = min(len(channel), start + len(voice))
        if end <= start:
            return
        channel[start:end] = [a + gain * b for a, b in zip(channel[start:end], voice)]

    def add_bus(self, bus, gain=1.0):
        self.left = [a + gain * b for a, b in zip(self.left, bus.left)]
        self.right = [a + gain * b for a, b in zip(self.right, bus.right)]

    def scale(self, env):
        self.left = [a * e for a, e in zip(self.left, env)]
        self.right = [a * e for a, e in zip(self.right, env)]

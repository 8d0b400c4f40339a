#!/usr/bin/env python3
"""Synthesises the game's sound effects into content/Sounds/.

    python3 tools/make_sounds.py [OUTPUT_DIR]

Only the standard library is used. Every sound draws its noise from its own
generator with a fixed seed, so a run always writes the same bytes.

Effects by index (sfx_NN.wav):
   0 key tap click             1 letter returned (soft reverse click)
   2 right word chime          3 wrong word buzz
   4 level solved by the hint  5 letter hint bought (sparkle)
   6 cover square opened (pop) 7 new level (swoosh)
   8 server result (ding)      9 refused (dull thud)
  10 coins granted (cascade)
Named sounds: DM-CGS-46 (battle round start jingle), aplodis (applause),
DM-CGS-21 (countdown beep / right answer), gameover1 and gameover2 (two
different wrong answers in the battle).

All files are 44.1 kHz 16-bit mono, levelled to the same loudness: the RMS of
the sounding part is brought to TARGET_RMS unless that would push the peak over
PEAK_LIMIT, and every file starts and ends with a short fade.
"""

import math
import os
import random
import struct
import sys
import wave

RATE = 44100
TARGET_RMS = 10 ** (-18 / 20)   # -18 dBFS over the sounding part
PEAK_LIMIT = 10 ** (-1 / 20)    # -1 dBFS
FADE = 0.004                    # seconds of fade at both ends
TAU = 2 * math.pi


# ---------------------------------------------------------------- building blocks

def silence(seconds):
    return [0.0] * int(round(seconds * RATE))


def mix(into, sound, at=0.0, gain=1.0):
    """Adds sound into the buffer starting at `at` seconds, growing it as needed."""
    start = int(round(at * RATE))
    end = start + len(sound)
    if end > len(into):
        into.extend([0.0] * (end - len(into)))
    for i, v in enumerate(sound):
        into[start + i] += v * gain
    return into


def tone(freq, seconds, partials=((1, 1.0),), decay=None, attack=0.002, glide_to=None, vibrato=(0.0, 0.0)):
    """A sum of sine partials (ratio, amplitude) with an attack ramp and an
    exponential decay (time constant in seconds, None for none). The pitch can
    glide exponentially to `glide_to` and wobble by `vibrato` (rate Hz, depth
    as a fraction of the pitch)."""
    n = int(round(seconds * RATE))
    out = [0.0] * n
    phase = 0.0
    vib_rate, vib_depth = vibrato
    total = sum(a for _, a in partials)
    for i in range(n):
        t = i / RATE
        f = freq if glide_to is None else freq * (glide_to / freq) ** (t / seconds)
        if vib_depth:
            f *= 1 + vib_depth * math.sin(TAU * vib_rate * t)
        phase += f / RATE
        v = 0.0
        for ratio, amp in partials:
            v += amp * math.sin(TAU * ratio * phase)
        env = min(1.0, t / attack) if attack > 0 else 1.0
        if decay is not None:
            env *= math.exp(-t / decay)
        out[i] = v / total * env
    return out


def bell(freq, seconds, decay):
    """A struck bell: inharmonic partials, the higher ones dying faster."""
    n = int(round(seconds * RATE))
    parts = ((1.0, 1.0, 1.0), (2.0, 0.45, 0.6), (2.76, 0.3, 0.4), (5.4, 0.12, 0.25))
    out = [0.0] * n
    for i in range(n):
        t = i / RATE
        v = 0.0
        for ratio, amp, life in parts:
            v += amp * math.exp(-t / (decay * life)) * math.sin(TAU * freq * ratio * t)
        out[i] = v * min(1.0, t / 0.001)
    return out


def noise(seconds, rng):
    return [rng.uniform(-1.0, 1.0) for _ in range(int(round(seconds * RATE)))]


class Biquad:
    """Second-order filter after the well-known audio cookbook formulas."""

    def __init__(self, kind, freq, q=0.707):
        self.kind, self.q = kind, q
        self.x1 = self.x2 = self.y1 = self.y2 = 0.0
        self.set(freq)

    def set(self, freq):
        w = TAU * min(freq, RATE * 0.45) / RATE
        alpha = math.sin(w) / (2 * self.q)
        c = math.cos(w)
        if self.kind == "low":
            b = ((1 - c) / 2, 1 - c, (1 - c) / 2)
        elif self.kind == "high":
            b = ((1 + c) / 2, -(1 + c), (1 + c) / 2)
        else:  # band pass, 0 dB at the centre
            b = (alpha, 0.0, -alpha)
        a0 = 1 + alpha
        self.b0, self.b1, self.b2 = (x / a0 for x in b)
        self.a1, self.a2 = -2 * c / a0, (1 - alpha) / a0

    def step(self, x):
        y = self.b0 * x + self.b1 * self.x1 + self.b2 * self.x2 - self.a1 * self.y1 - self.a2 * self.y2
        self.x2, self.x1, self.y2, self.y1 = self.x1, x, self.y1, y
        return y

    def run(self, xs):
        return [self.step(x) for x in xs]


def envelope(sound, shape):
    """Multiplies the sound by shape(t / duration) for t through the sound."""
    n = len(sound)
    return [v * shape(i / n) for i, v in enumerate(sound)]


def saturate(sound, drive):
    k = math.tanh(drive)
    return [math.tanh(drive * v) / k for v in sound]


NOTE_NAMES = ("C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B")
NOTE = {f"{name}{octave}": 440.0 * 2 ** ((k - 9) / 12 + octave - 4)
        for octave in range(2, 8) for k, name in enumerate(NOTE_NAMES)}


# ---------------------------------------------------------------- the sounds

def key_tap(rng):
    # A small wooden tock: a pitched blip that drops a little, over a tick of noise.
    body = tone(1500, 0.06, ((1, 1.0), (2.1, 0.25)), decay=0.012, attack=0.0005, glide_to=1100)
    tick = Biquad("high", 3000).run(noise(0.006, rng))
    return mix(body, envelope(tick, lambda x: 1 - x), gain=0.35)


def letter_back(rng):
    # The tap played backwards and softer: it swells and stops, rising in pitch.
    body = tone(800, 0.08, ((1, 1.0), (2.0, 0.15)), attack=0.0, glide_to=1150)
    return envelope(body, lambda x: (x ** 2.2) * min(1.0, (1 - x) / 0.2))


def right_word(rng):
    # Rising major arpeggio of bells, the last note left to ring.
    out = silence(0.6)
    for k, name in enumerate(("C6", "E6", "G6", "C7")):
        mix(out, bell(NOTE[name], 0.6 - k * 0.07, decay=0.25), at=k * 0.07, gain=0.8 if k < 3 else 1.0)
    return out


def wrong_word(rng):
    # Two short low buzzes, the second a step lower: "uh-uh".
    out = silence(0.36)
    reed = ((1, 1.0), (2, 0.5), (3, 0.33), (4, 0.2), (5, 0.12))
    for at, f in ((0.0, 233.0), (0.18, 196.0)):
        b = tone(f, 0.16, reed, attack=0.008)
        b = envelope(b, lambda x: 1.0 if x < 0.75 else (1 - x) / 0.25)
        mix(out, saturate(Biquad("low", 1800).run(b), 1.5), at=at)
    return out


def brass(freq, seconds):
    b = tone(freq, seconds, ((1, 1.0), (2, 0.6), (3, 0.45), (4, 0.25), (5, 0.15), (6, 0.08)),
             attack=0.025, vibrato=(5.5, 0.004))
    return envelope(b, lambda x: 1.0 if x < 0.8 else (1 - x) / 0.2)


def hint_fanfare(rng):
    # Ta-ta-ta-taaa on a soft brass, ending on a chord.
    out = silence(1.3)
    for k, name in enumerate(("G4", "C5", "E5")):
        mix(out, brass(NOTE[name], 0.14), at=k * 0.15, gain=0.7)
    for name in ("C5", "E5", "G5", "C6"):
        mix(out, envelope(brass(NOTE[name], 0.85), lambda x: math.exp(-1.6 * x)), at=0.45, gain=0.35)
    return Biquad("low", 4500).run(out)


def hint_sparkle(rng):
    # A shower of tiny high pings, denser at first, over a faint shimmer.
    out = silence(0.55)
    for _ in range(26):
        at = (rng.random() ** 1.6) * 0.42
        f = rng.uniform(2600, 5200)
        mix(out, tone(f, 0.12, ((1, 1.0), (2.0, 0.2)), decay=0.03, attack=0.001), at=at, gain=rng.uniform(0.35, 0.8))
    shimmer = Biquad("band", 6000, q=2.0).run(noise(0.55, rng))
    return mix(out, envelope(shimmer, lambda x: (1 - x) ** 2), gain=0.25)


def square_pop(rng):
    # A cork pop followed by a short breath of air.
    pop = tone(700, 0.07, ((1, 1.0), (1.5, 0.3)), decay=0.018, attack=0.0008, glide_to=160)
    f = Biquad("band", 900, q=0.9)
    air = []
    for i, x in enumerate(noise(0.2, rng)):
        f.set(900 + 2600 * i / (0.2 * RATE))
        air.append(f.step(x))
    air = envelope(air, lambda x: math.sin(math.pi * x) ** 2)
    return mix(pop, air, at=0.025, gain=0.6)


def new_level(rng):
    # A swoosh: noise through a resonant band sweeping upwards.
    n = 0.4
    f = Biquad("band", 300, q=3.0)
    out = []
    for i, x in enumerate(noise(n, rng)):
        f.set(300 * (4500 / 300) ** (i / (n * RATE)))
        out.append(f.step(x))
    return envelope(out, lambda x: math.sin(math.pi * x ** 0.7) ** 1.5)


def server_ding(rng):
    # One clear bell.
    return bell(NOTE["A5"], 0.6, decay=0.2)


def refused(rng):
    # A dull low thud: a falling sine knock, muffled.
    knock = tone(120, 0.2, ((1, 1.0), (2.3, 0.2)), decay=0.05, attack=0.001, glide_to=55)
    thump = Biquad("low", 300).run(noise(0.05, rng))
    return mix(knock, envelope(thump, lambda x: (1 - x) ** 3), gain=0.5)


def coin(freq, rng):
    d = rng.uniform(0.995, 1.005)
    return tone(freq * d, 0.25, ((1, 1.0), (2.4, 0.4), (4.1, 0.15)), decay=0.06, attack=0.0008)


def coins(rng):
    # Coins dropping one after another, each a little higher.
    out = silence(1.0)
    steps = ("E6", "G6", "A6", "C7", "D7", "E7", "G7", "A7", "C7", "E7")
    for k, name in enumerate(steps):
        at = k * 0.075 + rng.uniform(0, 0.012)
        mix(out, coin(NOTE[name], rng), at=at, gain=0.55 + 0.4 * (k % 2))
    return out


def marimba(freq, seconds):
    return tone(freq, seconds, ((1, 1.0), (4.0, 0.3), (10.0, 0.05)), decay=0.09, attack=0.001)


def battle_start(rng):
    # A bright jingle: a run up on marimba, a drum hit and a final chord.
    out = silence(1.2)
    for k, name in enumerate(("C5", "E5", "G5", "E5", "G5")):
        mix(out, marimba(NOTE[name], 0.3), at=k * 0.09, gain=0.8)
    for name in ("C6", "E6", "G6"):
        mix(out, tone(NOTE[name], 0.75, ((1, 1.0), (4.0, 0.25)), decay=0.22, attack=0.002), at=0.47, gain=0.4)
    drum = tone(150, 0.25, ((1, 1.0),), decay=0.07, attack=0.001, glide_to=70)
    snap = Biquad("band", 1800, q=0.8).run(noise(0.08, rng))
    mix(out, drum, at=0.45, gain=0.6)
    mix(out, envelope(snap, lambda x: (1 - x) ** 4), at=0.45, gain=0.35)
    return out


def clap(rng):
    f = Biquad("band", rng.uniform(1100, 2200), q=1.2)
    burst = f.run(noise(0.03, rng))
    d = rng.uniform(0.004, 0.008)
    return [v * math.exp(-(i / RATE) / d) for i, v in enumerate(burst)]


def applause(rng):
    # A crowd clapping: claps at random, thick at first, thinning out.
    length = 2.0
    out = silence(length + 0.05)
    t = 0.0
    while t < length:
        mix(out, clap(rng), at=t, gain=rng.uniform(0.3, 1.0))
        swell = min(1.0, t / 0.15)
        fade = max(0.0, 1 - max(0.0, t - 1.2) / 0.8)
        density = 5 + 240 * swell * fade     # claps per second
        t += rng.expovariate(density)
    room = Biquad("low", 5000).run(out)
    return envelope(room, lambda x: min(1.0, (1 - x) / 0.2))


def countdown_beep(rng):
    # A clean short beep.
    b = tone(1000, 0.22, ((1, 1.0), (2, 0.08), (3, 0.05)), attack=0.006)
    return envelope(b, lambda x: 1.0 if x < 0.7 else ((1 - x) / 0.3) ** 2)


def game_over_1(rng):
    # Sad trombone: three steps down, the last one wobbling.
    out = silence(0.95)
    for k, (name, length) in enumerate((("G4", 0.2), ("F#4", 0.2), ("F4", 0.5))):
        f = NOTE[name]
        vib = (6.0, 0.018) if k == 2 else (5.0, 0.003)
        b = tone(f, length, ((1, 1.0), (2, 0.5), (3, 0.3), (4, 0.12)), attack=0.02, vibrato=vib,
                 glide_to=f * (0.94 if k == 2 else 0.995))
        b = envelope(b, lambda x: 1.0 if x < 0.75 else (1 - x) / 0.25)
        mix(out, b, at=k * 0.22)
    return Biquad("low", 2200).run(out)


def game_over_2(rng):
    # A falling buzzer with a tremolo: the machine says no.
    length = 0.55
    b = tone(420, length, ((1, 1.0), (3, 0.3), (5, 0.12)), attack=0.005, glide_to=110)
    b = envelope(b, lambda x: (0.65 + 0.35 * math.sin(TAU * 14 * x * length)) * (1 - x) ** 0.5)
    return saturate(Biquad("low", 2500).run(b), 1.2)


SOUNDS = [
    ("sfx_00", key_tap),
    ("sfx_01", letter_back),
    ("sfx_02", right_word),
    ("sfx_03", wrong_word),
    ("sfx_04", hint_fanfare),
    ("sfx_05", hint_sparkle),
    ("sfx_06", square_pop),
    ("sfx_07", new_level),
    ("sfx_08", server_ding),
    ("sfx_09", refused),
    ("sfx_10", coins),
    ("DM-CGS-46", battle_start),
    ("aplodis", applause),
    ("DM-CGS-21", countdown_beep),
    ("gameover1", game_over_1),
    ("gameover2", game_over_2),
]


# ---------------------------------------------------------------- levelling and output

def sounding_rms(sound):
    """RMS over the 10 ms blocks that are within 30 dB of the loudest block,
    so that the silent tail of a short click does not count."""
    block = RATE // 100
    blocks = []
    for s in range(0, len(sound), block):
        part = sound[s:s + block]
        blocks.append((sum(v * v for v in part), len(part)))
    loudest = max(e / n for e, n in blocks)
    gate = loudest * 10 ** (-30 / 10)
    energy = sum(e for e, n in blocks if e / n >= gate)
    count = sum(n for e, n in blocks if e / n >= gate)
    return math.sqrt(energy / count)


def level(sound):
    fade = int(FADE * RATE)
    n = len(sound)
    sound = [v * min(1.0, i / fade, (n - 1 - i) / fade) for i, v in enumerate(sound)]
    peak = max(abs(v) for v in sound)
    gain = min(TARGET_RMS / sounding_rms(sound), PEAK_LIMIT / peak)
    return [v * gain for v in sound]


def write_wav(path, sound):
    frames = b"".join(struct.pack("<h", max(-32767, min(32767, int(round(v * 32767))))) for v in sound)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(frames)


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    out_dir = sys.argv[1] if len(sys.argv) > 1 else os.path.join(here, "..", "content", "Sounds")
    os.makedirs(out_dir, exist_ok=True)
    for seed, (name, make) in enumerate(SOUNDS):
        sound = level(make(random.Random(1000 + seed)))
        write_wav(os.path.join(out_dir, name + ".wav"), sound)
        peak = max(abs(v) for v in sound)
        print(f"{name + '.wav':16} {len(sound) / RATE:5.2f} s  rms {20 * math.log10(sounding_rms(sound)):6.1f} dBFS"
              f"  peak {20 * math.log10(peak):5.1f} dBFS")


if __name__ == "__main__":
    main()

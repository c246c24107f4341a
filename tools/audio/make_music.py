#!/usr/bin/python3
"""Write the sample story's music as MIDI and render it to looping OGG clips.

    /usr/bin/python3 tools/audio/make_music.py [NAME ...]

Needs Debian's python3-mido, fluidsynth, fluid-soundfont-gm, sox and
vorbis-tools. Every theme is pentatonic and built from a seeded phrase
generator, so a run always gives the same notes. For a seamless loop the
MIDI holds the theme three times; the middle pass is cut out sample-exact,
so its start already carries the reverb tail of the pass before it.
"""
import math
import os
import random
import subprocess
import sys
import tempfile
import zlib

import mido

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.dirname(os.path.dirname(HERE))
CONTENT = os.path.join(ROOT, "content")
SOUNDFONT = "/usr/share/sounds/sf2/FluidR3_GM.sf2"
RATE = 44100
TPB = 480

# General MIDI programs (0-based)
KOTO, SHAKUHACHI, PAN_FLUTE, FLUTE, STRINGS, SLOW_STRINGS, PIZZICATO, HARP = 107, 77, 75, 73, 48, 49, 45, 46
DULCIMER, CELESTA, MUSIC_BOX, WARM_PAD, WOODBLOCK, TAIKO, CHOIR = 15, 8, 10, 89, 115, 116, 52

# pentatonic scale degrees in semitones from the tonic (gong mode) and the yu mode
GONG = [0, 2, 4, 7, 9]
YU = [0, 3, 5, 7, 10]


def scale_notes(tonic, mode, low, high):
    out = []
    for octave in range(-3, 4):
        for step in mode:
            n = tonic + 12 * octave + step
            if low <= n <= high:
                out.append(n)
    return sorted(out)


def melody(rng, notes, bars, beats_per_bar, rhythm_cells, chord_roots, start_index=None):
    """A stepwise pentatonic line; each bar's last long note lands near the bar's chord root."""
    idx = start_index if start_index is not None else len(notes) // 2
    out = []  # (beat, length, note)
    beat = 0.0
    for bar in range(bars):
        cell = rhythm_cells[rng.randrange(len(rhythm_cells))]
        root = chord_roots[bar % len(chord_roots)]
        for k, length in enumerate(cell):
            if k == len(cell) - 1:
                # aim at a chord tone (root or fifth) close to where the line is
                targets = [i for i, n in enumerate(notes) if (n - root) % 12 in (0, 7, 4, 3)]
                idx = min(targets, key=lambda i: abs(i - idx) + rng.random() * 0.5)
            else:
                idx += rng.choice([-2, -1, -1, 1, 1, 2, 0])
                idx = max(0, min(len(notes) - 1, idx))
            if length > 0:
                out.append((beat, length, notes[idx]))
            beat += abs(length)
        beat = (bar + 1) * beats_per_bar
    return out


class Song:
    def __init__(self, bpm, beats_per_bar, bars):
        self.bpm, self.bpb, self.bars = bpm, beats_per_bar, bars
        self.tracks = []  # (channel, program, volume, pan, events[(beat, length, note, velocity)])

    def add(self, channel, program, events, volume=100, pan=64, reverb=60):
        self.tracks.append((channel, program, volume, pan, reverb, events))

    @property
    def beats(self):
        return self.bpb * self.bars

    @property
    def seconds(self):
        return self.beats * 60.0 / self.bpm

    def midi(self, repeats):
        mid = mido.MidiFile(ticks_per_beat=TPB)
        meta = mido.MidiTrack()
        meta.append(mido.MetaMessage("set_tempo", tempo=mido.bpm2tempo(self.bpm), time=0))
        mid.tracks.append(meta)
        for channel, program, volume, pan, reverb, events in self.tracks:
            track = mido.MidiTrack()
            track.append(mido.Message("program_change", channel=channel, program=program, time=0))
            track.append(mido.Message("control_change", channel=channel, control=7, value=volume, time=0))
            track.append(mido.Message("control_change", channel=channel, control=10, value=pan, time=0))
            track.append(mido.Message("control_change", channel=channel, control=91, value=reverb, time=0))
            msgs = []
            for r in range(repeats):
                off = r * self.beats
                for beat, length, note, vel in events:
                    on = int(round((beat + off) * TPB))
                    msgs.append((on, 1, mido.Message("note_on", channel=channel, note=note, velocity=vel)))
                    msgs.append((on + int(length * TPB) - 2, 0, mido.Message("note_off", channel=channel, note=note, velocity=0)))
            msgs.sort(key=lambda m: (m[0], m[1]))
            now = 0
            for t, _, msg in msgs:
                track.append(msg.copy(time=max(0, t - now)))
                now = max(now, t)
            mid.tracks.append(track)
        return mid


def chord_pad(roots, bpb, velocity=50, octave=48, mode=GONG, tonic=0, long=True):
    """Open fifths (root, fifth, octave) held for each bar."""
    out = []
    for bar, root in enumerate(roots):
        base = octave + (root % 12)
        for n in (base, base + 7, base + 12):
            out.append((bar * bpb, bpb, n, velocity))
    return out


def arpeggio(roots, bpb, pattern, velocity=60, octave=55, step=0.5):
    out = []
    for bar, root in enumerate(roots):
        base = octave + ((root - octave) % 12)
        for k, off in enumerate(pattern):
            b = bar * bpb + k * step
            if b >= (bar + 1) * bpb:
                break
            out.append((b, step * 2, base + off, velocity - (k % 2) * 8))
    return out


def vel(events, base, rng, spread=10):
    return [(b, l, n, max(20, min(120, base + rng.randint(-spread, spread)))) for b, l, n in events]


# ---------------------------------------------------------------------- themes
def theme_menu():
    rng = random.Random(101)
    tonic = 62  # D gong mode
    song = Song(66, 4, 16)
    roots = [62, 59, 55, 57] * 2 + [62, 55, 59, 57, 62, 59, 55, 57]
    notes = scale_notes(tonic, GONG, 62, 86)
    cells = [[2, 1, 1], [1.5, 0.5, 2], [1, 1, 2], [3, 1], [2, 2]]
    mel = melody(rng, notes, 16, 4, cells, roots)
    song.add(0, SHAKUHACHI, vel(mel, 78, rng), 92, 58, 90)
    song.add(1, KOTO, vel([(b, l, n) for b, l, n, _ in arpeggio(roots, 4, [0, 7, 12, 14, 16, 12, 7, 4], 64, 50)], 62, rng), 80, 76, 70)
    song.add(2, SLOW_STRINGS, chord_pad(roots, 4, 46, 38), 78, 64, 100)
    return song


def theme_workshop():
    rng = random.Random(202)
    tonic = 67  # G gong mode
    song = Song(84, 4, 16)
    roots = [67, 64, 60, 62] * 4
    notes = scale_notes(tonic, GONG, 62, 88)
    cells = [[1, 1, 0.5, 0.5, 1], [1, 0.5, 0.5, 2], [0.5, 0.5, 1, 2], [2, 1, 1], [1, 1, 1, 1]]
    a = melody(rng, notes, 8, 4, cells, roots[:8])
    b = melody(rng, notes, 8, 4, cells, roots[8:])
    mel = a + [(x + 32, l, n) for x, l, n in b]
    song.add(0, KOTO, vel(mel, 84, rng), 100, 56, 60)
    song.add(1, HARP, vel([(x, l, n) for x, l, n, _ in arpeggio(roots, 4, [0, 7, 12, 7], 56, 48, 1.0)], 54, rng), 76, 80, 70)
    song.add(2, PIZZICATO, [(bar * 4, 1, 36 + (r % 12), 70) for bar, r in enumerate(roots)] +
             [(bar * 4 + 2, 1, 43 + (r % 12), 60) for bar, r in enumerate(roots)], 80, 64, 40)
    song.add(3, STRINGS, chord_pad(roots, 4, 34, 50), 58, 64, 90)
    return song


def theme_market():
    rng = random.Random(303)
    tonic = 60  # C gong mode
    song = Song(108, 4, 24)
    roots = [60, 57, 55, 62, 60, 57, 62, 55] * 3
    notes = scale_notes(tonic, GONG, 67, 91)
    cells = [[0.5, 0.5, 1, 0.5, 0.5, 1], [1, 0.5, 0.5, 1, 1], [0.5, 0.5, 0.5, 0.5, 2], [1, 1, 2]]
    a = melody(rng, notes, 8, 4, cells, roots[:8])
    b = melody(rng, notes, 8, 4, cells, roots[8:16])
    mel = a + [(x + 32, l, n) for x, l, n in b] + [(x + 64, l, n) for x, l, n in a]
    song.add(0, PAN_FLUTE, vel(mel, 86, rng), 96, 50, 50)
    song.add(1, DULCIMER, vel([(x, l, n) for x, l, n, _ in arpeggio(roots, 4, [0, 4, 7, 12, 7, 4, 0, 7], 58, 55)], 56, rng), 74, 84, 50)
    song.add(2, PIZZICATO, [(bar * 4 + k, 0.8, 36 + (r % 12) + (7 if k % 2 else 0), 74) for bar, r in enumerate(roots) for k in range(4)], 84, 64, 30)
    wood = [(bar * 4 + k * 0.5, 0.25, 76 if k % 4 == 0 else 77, 70 if k % 4 == 0 else 48) for bar in range(24) for k in range(8) if k not in (3, 7)]
    song.add(9, 0, wood, 70, 64, 30)  # channel 10: percussion (hi/low wood block)
    song.add(3, TAIKO, [(bar * 4, 1, 48, 70) for bar in range(24) if bar % 2 == 0], 60, 64, 60)
    return song


def theme_river():
    rng = random.Random(404)
    tonic = 57  # A yu mode
    song = Song(60, 4, 12)
    roots = [57, 53, 55, 52, 57, 50, 55, 57, 53, 55, 52, 57]
    notes = scale_notes(tonic, YU, 57, 81)
    cells = [[3, 1], [2, 1.5, 0.5], [4], [2, 2], [1.5, 0.5, 2]]
    mel = melody(rng, notes, 12, 4, cells, roots)
    song.add(0, SHAKUHACHI, vel(mel, 72, rng), 96, 60, 100)
    song.add(1, WARM_PAD, chord_pad(roots, 4, 40, 45), 70, 64, 100)
    song.add(2, KOTO, vel([(bar * 4 + off, 2, n) for bar, r in enumerate(roots)
                          for off, n in ((0.0, 57 + ((r - 57) % 12)), (1.5, 64 + ((r - 57) % 12)), (3.0, 69 + ((r - 57) % 12)))], 52, rng),
             70, 84, 90)
    return song


def theme_ending():
    rng = random.Random(505)
    tonic = 65  # F gong mode
    song = Song(70, 4, 12)
    roots = [65, 62, 58, 60, 65, 62, 58, 60, 62, 58, 60, 65]
    notes = scale_notes(tonic, GONG, 65, 89)
    cells = [[1, 1, 2], [2, 1, 1], [1.5, 0.5, 2], [3, 1]]
    mel = melody(rng, notes, 12, 4, cells, roots)
    song.add(0, CELESTA, vel(mel, 80, rng), 90, 60, 80)
    song.add(1, FLUTE, vel([(b + 0.02, l, n - 12) for b, l, n in mel if l >= 2], 56, rng), 64, 50, 90)
    song.add(2, SLOW_STRINGS, chord_pad(roots, 4, 44, 41), 80, 64, 100)
    song.add(3, HARP, vel([(x, l, n) for x, l, n, _ in arpeggio(roots, 4, [0, 7, 12, 16, 19, 16, 12, 7], 50, 53)], 50, rng), 70, 76, 80)
    return song


THEMES = {
    "menu": ("menu.ogg", theme_menu),
    "workshop": ("music/workshop.ogg", theme_workshop),
    "market": ("music/market.ogg", theme_market),
    "river": ("music/river.ogg", theme_river),
    "ending": ("music/ending.ogg", theme_ending),
}


def loudness_gain(wav, target_rms=0.125):
    """Gain in dB that brings the clip to the common loudness; the gain effect's limiter keeps
    a loud peak from clipping, so a loop with sharp attacks is not left quieter than the rest."""
    stat = subprocess.run(["sox", wav, "-n", "stat"], capture_output=True, text=True).stderr
    values = {}
    for line in stat.splitlines():
        key, _, value = line.partition(":")
        values[key.strip()] = value.strip()
    rms = float(values["RMS     amplitude"])
    return 20 * math.log10(target_rms / rms)


def render(name, out_rel, song):
    with tempfile.TemporaryDirectory() as tmp:
        mid_path = os.path.join(tmp, name + ".mid")
        song.midi(3).save(mid_path)
        wav = os.path.join(tmp, name + ".wav")
        subprocess.run(["fluidsynth", "-ni", "-q", "-g", "0.5", "-r", str(RATE), "-F", wav, SOUNDFONT, mid_path],
                       check=True, stdout=subprocess.DEVNULL)
        n = int(round(song.seconds * RATE))
        loop = os.path.join(tmp, name + "_loop.wav")
        subprocess.run(["sox", "-R", wav, loop, "trim", "%ds" % n, "%ds" % n], check=True)
        level = os.path.join(tmp, name + "_level.wav")
        subprocess.run(["sox", "-R", loop, level, "gain", "-l", "%.2f" % loudness_gain(loop)], check=True)
        loop = level
        out = os.path.join(CONTENT, out_rel)
        os.makedirs(os.path.dirname(out), exist_ok=True)
        # a fixed stream serial keeps the file the same from run to run
        subprocess.run(["oggenc", "-Q", "-q", "2", "-s", str(zlib.crc32(name.encode()) & 0x7fffffff), "-o", out, loop], check=True)
    return out


def main(names):
    for name, (out_rel, build) in THEMES.items():
        if names and name not in names:
            continue
        song = build()
        out = render(name, out_rel, song)
        print("%-10s %s %.1f s (%d KB)" % (name, os.path.relpath(out, ROOT), song.seconds, os.path.getsize(out) // 1024))


if __name__ == "__main__":
    main(sys.argv[1:])

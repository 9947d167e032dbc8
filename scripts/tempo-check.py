#!/usr/bin/python3
"""How clearly a recording's onset envelope repeats at given tempi, over the whole file and in
12-second windows every 6 s: to tell which of two beat trackers is right where they disagree.

    sox FILE -c 1 -r 44100 OUT.wav && scripts/tempo-check.py OUT.wav 115,155.7 [--bands]

The envelope is the log-magnitude spectral flux (1024-point Hann frames every 5 ms) with its
half-second mean removed; each tempo is scored by the envelope's autocorrelation (against its
variance) at 1, 2, 3 and 4 beat periods, the best of three neighbouring lags each. Steady music
scores 0.2 to 0.7 at its tempo, a tempo the music does not repeat at under 0.05. With --bands the
whole file is also scored band by band (30 Hz to 10 kHz in octaves), for a pulse that lives in
one band only. Needs numpy and scipy (python3-mir-eval brings both).
"""
import sys

import numpy as np
import scipy.io.wavfile as wavfile


def spectrum(path, win=1024, hop=220):
    rate, x = wavfile.read(path)
    x = x.astype(float) / 32768
    if x.ndim > 1:
        x = x.mean(axis=1)
    n = (len(x) - win) // hop
    w = np.hanning(win)
    mags = np.empty((n, win // 2 + 1))
    for a in range(0, n, 4000):
        idx = np.arange(win)[None, :] + hop * np.arange(a, min(n, a + 4000))[:, None]
        mags[a:a + 4000] = np.abs(np.fft.rfft(x[idx] * w, axis=1))
    return rate / hop, np.fft.rfftfreq(win, 1 / rate), mags


def envelope(frame_rate, mags):
    flux = np.maximum(np.diff(np.log(1 + 100 * mags), axis=0), 0).sum(axis=1)
    k = int(0.25 * frame_rate)
    mean = np.convolve(flux, np.ones(2 * k + 1) / (2 * k + 1), "same")
    return np.maximum(flux - mean, 0)


def autocorrelation(v):
    v = v - v.mean()
    f = np.fft.rfft(v, 2 * len(v))
    r = np.fft.irfft(f * np.conj(f))[:len(v)]
    return r / r[0] if r[0] > 0 else r


def comb(r, frame_rate, bpm):
    p = 60 * frame_rate / bpm
    return np.mean([r[int(round(k * p)) - 1:int(round(k * p)) + 2].max() for k in range(1, 5)])


def line(label, r, frame_rate, tempi):
    best = max((comb(r, frame_rate, b), b) for b in np.arange(55, 215, 0.25))
    scores = "  ".join(f"{t:g} BPM {comb(r, frame_rate, t):.3f}" for t in tempi)
    print(f"{label:>12}  {scores}   (clearest: {best[1]:.2f} BPM {best[0]:.3f})")


def main():
    if len(sys.argv) < 3:
        sys.exit(__doc__)
    tempi = [float(t) for t in sys.argv[2].split(",")]
    frame_rate, freqs, mags = spectrum(sys.argv[1])
    env = envelope(frame_rate, mags)
    line("whole", autocorrelation(env), frame_rate, tempi)
    seconds = len(env) / frame_rate
    for start in range(0, int(seconds) - 12 + 1, 6):
        part = env[int(start * frame_rate):int((start + 12) * frame_rate)]
        line(f"{start}-{start + 12} s", autocorrelation(part), frame_rate, tempi)
    if "--bands" in sys.argv:
        edges = [30, 80, 150, 300, 600, 1200, 2400, 4800, 10000]
        for lo, hi in zip(edges[:-1], edges[1:]):
            band = np.log(1 + 1000 * mags[:, (freqs >= lo) & (freqs < hi)].sum(axis=1))
            line(f"{lo}-{hi} Hz", autocorrelation(np.maximum(np.diff(band), 0)), frame_rate, tempi)


if __name__ == "__main__":
    main()

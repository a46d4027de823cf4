# Draws a WAV file as a picture: its waveform (the loudest sample of each column, and the
# RMS level inside it) over a spectrogram (0 to 8 kHz, low at the bottom, loudness as
# brightness on a log scale), with a mark every 5 seconds. Standard library only.
#   python3 content/audio/tools/picture.py IN.wav OUT.png [WIDTH]
import cmath, math, os, struct, sys
sys.path.insert(0, os.path.join(os.path.dirname(__file__), '..', '..', 'sprites', 'tools'))
from png import write_png


def read_wav(path):
    b = open(path, 'rb').read()
    fmt = ch = rate = bits = 0
    at = 12
    while at + 8 <= len(b):
        cid, size = b[at:at + 4], struct.unpack('<i', b[at + 4:at + 8])[0]
        body = b[at + 8:]
        if cid == b'fmt ':
            fmt, ch, rate = struct.unpack('<HHI', body[:8]); bits = struct.unpack('<H', body[14:16])[0]
            if fmt == 0xFFFE: fmt = struct.unpack('<H', body[24:26])[0]
        elif cid == b'data':
            n = size if 0 < size <= len(b) - at - 8 else len(b) - at - 8
            data = body[:n]
            if fmt == 3 and bits == 32: s = struct.unpack('<%df' % (n // 4), data[:n // 4 * 4])
            elif fmt == 1 and bits == 16: s = [v / 32768 for v in struct.unpack('<%dh' % (n // 2), data[:n // 2 * 2])]
            else: raise SystemExit('WAV format %d with %d bits is not read here' % (fmt, bits))
            mono = [sum(s[i:i + ch]) / ch for i in range(0, len(s) - ch + 1, ch)]
            return mono, rate
        at += 8 + size + (size & 1)
    raise SystemExit('no data in ' + path)


def fft(x):
    n = len(x)
    if n == 1: return x
    even, odd = fft(x[0::2]), fft(x[1::2])
    t = [cmath.exp(-2j * math.pi * k / n) * odd[k] for k in range(n // 2)]
    return [even[k] + t[k] for k in range(n // 2)] + [even[k] - t[k] for k in range(n // 2)]


def main(src, dst, width=900):
    mono, rate = read_wav(src)
    # down to 16 kHz by averaging, enough for a picture up to 8 kHz
    step = max(1, rate // 16000)
    low = [sum(mono[i:i + step]) / step for i in range(0, len(mono) - step + 1, step)]
    r = rate / step
    seconds = len(low) / r
    wave_h, spectrogram_h, N = 120, 256, 512
    cols = max(1, min(width, len(low) // 64))
    per = len(low) / cols
    window = [0.5 - 0.5 * math.cos(2 * math.pi * i / (N - 1)) for i in range(N)]
    img = [[(16, 16, 28, 255)] * cols for _ in range(wave_h + spectrogram_h + 2)]
    for c in range(cols):
        a, b = int(c * per), int((c + 1) * per)
        chunk = low[a:b] or [0]
        peak = max(abs(v) for v in chunk)
        rms = math.sqrt(sum(v * v for v in chunk) / len(chunk))
        mid = wave_h // 2
        for y in range(wave_h):
            d = abs(y - mid) / mid
            if d <= rms: img[y][c] = (232, 184, 72, 255)
            elif d <= peak: img[y][c] = (126, 166, 224, 255)
        centre = (a + b) // 2
        frame = low[max(0, centre - N // 2):max(0, centre - N // 2) + N]
        frame = frame + [0] * (N - len(frame))
        spectrum = fft([frame[i] * window[i] for i in range(N)])
        for y in range(spectrogram_h):
            k = int((spectrogram_h - 1 - y) * (N // 2) / spectrogram_h)
            db = 20 * math.log10(abs(spectrum[k]) + 1e-9)
            v = max(0.0, min(1.0, (db + 40) / 70))
            img[wave_h + 2 + y][c] = (int(255 * v ** 0.8), int(255 * v ** 1.6), int(80 + 175 * v ** 3), 255)
    for t in range(5, int(seconds) + 1, 5):
        c = int(t * r / per)
        if c < cols:
            for y in range(0, wave_h, 3): img[y][c] = (240, 240, 240, 255)
    write_png(dst, cols, len(img), [[ch for px in row for ch in px] for row in img])
    print('%s: %.2f s at %d Hz, peak %.3f' % (src, len(mono) / rate, rate, max(abs(v) for v in mono)))


if __name__ == '__main__':
    main(sys.argv[1], sys.argv[2], int(sys.argv[3]) if len(sys.argv) > 3 else 900)

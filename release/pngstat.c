/* Tells a drawn screenshot from a blank one, for the release check on a machine without .NET:
 *   pngstat FILE  ->  "WIDTH HEIGHT COLOURS TOP"
 * COLOURS is the number of distinct RGB colours, TOP the share of pixels of the commonest one (0 to 1).
 * Reads the PNGs the game writes: 8-bit RGB or RGBA, not interlaced. Build: cc -O2 pngstat.c -lz */
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <zlib.h>

static uint32_t be32(const unsigned char *p) { return (uint32_t)p[0] << 24 | (uint32_t)p[1] << 16 | (uint32_t)p[2] << 8 | p[3]; }

static int fail(const char *why) { fprintf(stderr, "pngstat: %s\n", why); return 2; }

static int paeth(int a, int b, int c) {
    int p = a + b - c, pa = abs(p - a), pb = abs(p - b), pc = abs(p - c);
    return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
}

int main(int argc, char **argv) {
    if (argc != 2) return fail("usage: pngstat FILE");
    FILE *f = fopen(argv[1], "rb");
    if (!f) return fail("cannot open the file");
    fseek(f, 0, SEEK_END);
    long size = ftell(f);
    fseek(f, 0, SEEK_SET);
    unsigned char *file = malloc((size_t)size);
    if (!file || fread(file, 1, (size_t)size, f) != (size_t)size) return fail("cannot read the file");
    fclose(f);
    if (size < 8 || memcmp(file, "\x89PNG\r\n\x1a\n", 8) != 0) return fail("not a PNG");

    uint32_t w = 0, h = 0;
    int channels = 0;
    unsigned char *idat = malloc((size_t)size);
    size_t idat_len = 0;
    for (long at = 8; at + 12 <= size;) {
        uint32_t len = be32(file + at);
        const unsigned char *type = file + at + 4, *data = file + at + 8;
        if (at + 12 + (long)len > size) return fail("a chunk runs past the end");
        if (memcmp(type, "IHDR", 4) == 0) {
            w = be32(data);
            h = be32(data + 4);
            if (data[8] != 8 || data[12] != 0) return fail("only 8-bit, non-interlaced images");
            channels = data[9] == 6 ? 4 : data[9] == 2 ? 3 : 0;
            if (!channels) return fail("only RGB or RGBA images");
        } else if (memcmp(type, "IDAT", 4) == 0) {
            memcpy(idat + idat_len, data, len);
            idat_len += len;
        } else if (memcmp(type, "IEND", 4) == 0) break;
        at += 12 + (long)len;
    }
    if (!w || !h || w > 16384 || h > 16384) return fail("no usable header");

    size_t stride = (size_t)w * (size_t)channels;
    uLongf raw_len = (uLongf)((stride + 1) * h);
    unsigned char *raw = malloc(raw_len);
    if (!raw || uncompress(raw, &raw_len, idat, (uLong)idat_len) != Z_OK || raw_len != (stride + 1) * h) return fail("the image data does not inflate");

    unsigned char *px = calloc(stride * h, 1);
    for (uint32_t y = 0; y < h; y++) {
        int filter = raw[y * (stride + 1)];
        const unsigned char *in = raw + y * (stride + 1) + 1;
        unsigned char *out = px + y * stride, *up = y ? out - stride : NULL;
        for (size_t x = 0; x < stride; x++) {
            int a = x >= (size_t)channels ? out[x - channels] : 0, b = up ? up[x] : 0, c = up && x >= (size_t)channels ? up[x - channels] : 0;
            int v = in[x];
            switch (filter) {
                case 0: break;
                case 1: v += a; break;
                case 2: v += b; break;
                case 3: v += (a + b) / 2; break;
                case 4: v += paeth(a, b, c); break;
                default: return fail("unknown row filter");
            }
            out[x] = (unsigned char)v;
        }
    }

    /* One bit per 24-bit colour for the distinct count; a small table for the commonest. */
    unsigned char *seen = calloc(1u << 21, 1);
    uint32_t *count = calloc(1u << 24, sizeof(uint32_t));
    if (!seen || !count) return fail("out of memory");
    uint64_t colours = 0, top = 0;
    for (size_t i = 0; i < (size_t)w * h; i++) {
        const unsigned char *p = px + i * channels;
        uint32_t rgb = (uint32_t)p[0] << 16 | (uint32_t)p[1] << 8 | p[2];
        if (!(seen[rgb >> 3] & (1 << (rgb & 7)))) { seen[rgb >> 3] |= (unsigned char)(1 << (rgb & 7)); colours++; }
        if (++count[rgb] > top) top = count[rgb];
    }
    printf("%u %u %llu %.3f\n", w, h, (unsigned long long)colours, (double)top / ((double)w * h));
    return 0;
}

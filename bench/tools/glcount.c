// Counts GL draws per presented frame, independently of the game: wraps the GL entry points the
// application obtains through glXGetProcAddress(ARB) (found via dlsym) and glXSwapBuffers.
#define _GNU_SOURCE
#include <dlfcn.h>
#include <stdio.h>
#include <string.h>
typedef void (*fn)(void);
static void *(*real_dlsym)(void *, const char *);
static fn (*real_gpa)(const unsigned char *);
static fn (*real_gpa_arb)(const unsigned char *);
static void (*real_swap)(void *, unsigned long);
static void (*r_da)(unsigned, int, int);
static void (*r_de)(unsigned, int, unsigned, const void *);
static void (*r_dai)(unsigned, int, int, int);
static void (*r_dei)(unsigned, int, unsigned, const void *, int);
static long draws, empty, frame;
static void w_da(unsigned m, int f, int c) { if (c > 0) draws++; else empty++; r_da(m, f, c); }
static void w_de(unsigned m, int c, unsigned t, const void *i) { if (c > 0) draws++; else empty++; r_de(m, c, t, i); }
static void w_dai(unsigned m, int f, int c, int n) { if (c > 0 && n > 0) draws++; else empty++; r_dai(m, f, c, n); }
static void w_dei(unsigned m, int c, unsigned t, const void *i, int n) { if (c > 0 && n > 0) draws++; else empty++; r_dei(m, c, t, i, n); }
static void w_swap(void *d, unsigned long w) {
    fprintf(stderr, "glcount frame %ld: %ld draws, %ld empty\n", ++frame, draws, empty);
    draws = empty = 0; real_swap(d, w);
}
static fn wrap(const char *name, fn f) {
    if (!f) return f;
    if (!strcmp(name, "glDrawArrays")) { r_da = (void *)f; return (fn)w_da; }
    if (!strcmp(name, "glDrawElements")) { r_de = (void *)f; return (fn)w_de; }
    if (!strcmp(name, "glDrawArraysInstanced")) { r_dai = (void *)f; return (fn)w_dai; }
    if (!strcmp(name, "glDrawElementsInstanced")) { r_dei = (void *)f; return (fn)w_dei; }
    if (!strncmp(name, "glDraw", 6) || !strncmp(name, "glMultiDraw", 11)) fprintf(stderr, "glcount: also resolved %s (not counted)\n", name);
    return f;
}
static fn w_gpa(const unsigned char *n) { return wrap((const char *)n, real_gpa(n)); }
static fn w_gpa_arb(const unsigned char *n) { return wrap((const char *)n, real_gpa_arb(n)); }
void *dlsym(void *h, const char *name) {
    if (!real_dlsym) real_dlsym = dlvsym(RTLD_NEXT, "dlsym", "GLIBC_2.34");
    void *p = real_dlsym(h, name);
    if (!p || !name) return p;
    if (!strcmp(name, "glXGetProcAddressARB")) { real_gpa_arb = p; return (void *)w_gpa_arb; }
    if (!strcmp(name, "glXGetProcAddress")) { real_gpa = p; return (void *)w_gpa; }
    if (!strcmp(name, "glXSwapBuffers")) { real_swap = p; return (void *)w_swap; }
    return p;
}

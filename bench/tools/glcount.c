// Counts GL draws per presented frame, independently of the game, and times the instanced draws, the buffer
// calls and the buffer swap: wraps the entry points the application gets through glXGetProcAddress(ARB)
// (found via dlsym) and glXSwapBuffers. Build: gcc -shared -fPIC -O2 -o /tmp/glcount.so bench/tools/glcount.c -ldl
#define _GNU_SOURCE
#include <dlfcn.h>
#include <stdio.h>
#include <string.h>
#include <time.h>
static double now(void) { struct timespec t; clock_gettime(CLOCK_MONOTONIC, &t); return t.tv_sec * 1e3 + t.tv_nsec / 1e6; }
static double t_draw, t_buf, t_swap;
static void (*r_gen)(int, unsigned *); static void (*r_bind)(unsigned, unsigned); static void (*r_data)(unsigned, long, const void *, unsigned); static void (*r_del)(int, const unsigned *);
static void w_gen(int n, unsigned *b) { double a = now(); r_gen(n, b); t_buf += now() - a; }
static void w_bind(unsigned t, unsigned b) { double a = now(); r_bind(t, b); t_buf += now() - a; }
static void w_data(unsigned t, long n, const void *d, unsigned u) { double a = now(); r_data(t, n, d, u); t_buf += now() - a; }
static void w_del(int n, const unsigned *b) { double a = now(); r_del(n, b); t_buf += now() - a; }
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
static void w_dei(unsigned m, int c, unsigned t, const void *i, int n) { if (c > 0 && n > 0) draws++; else empty++; double a = now(); r_dei(m, c, t, i, n); t_draw += now() - a; }
static void w_swap(void *d, unsigned long w) {
    double a = now(); real_swap(d, w); t_swap += now() - a;
    fprintf(stderr, "glcount frame %ld: %ld draws, %ld empty; ms so far: instanced draws %.0f, buffers %.0f, swap %.0f\n", ++frame, draws, empty, t_draw, t_buf, t_swap);
    draws = empty = 0;
}
static fn wrap(const char *name, fn f) {
    if (!f) return f;
    if (!strcmp(name, "glDrawArrays")) { r_da = (void *)f; return (fn)w_da; }
    if (!strcmp(name, "glDrawElements")) { r_de = (void *)f; return (fn)w_de; }
    if (!strcmp(name, "glDrawArraysInstanced")) { r_dai = (void *)f; return (fn)w_dai; }
    if (!strcmp(name, "glDrawElementsInstanced")) { r_dei = (void *)f; return (fn)w_dei; }
    if (!strcmp(name, "glGenBuffers")) { r_gen = (void *)f; return (fn)w_gen; }
    if (!strcmp(name, "glBindBuffer")) { r_bind = (void *)f; return (fn)w_bind; }
    if (!strcmp(name, "glBufferData")) { r_data = (void *)f; return (fn)w_data; }
    if (!strcmp(name, "glDeleteBuffers")) { r_del = (void *)f; return (fn)w_del; }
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

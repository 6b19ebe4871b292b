/* The floor under the game's start-up: a bare raylib program that opens the same window (540 x 960,
 * optionally with 4x multisampling) and presents one cleared frame, with the game's own libraylib.so.
 * Prints the seconds from its start in the game's start-up trace form.
 *   cc -O2 -o first-frame bench/tools/first-frame.c -ldl
 *   first-frame PATH/libraylib.so [msaa] */
#include <dlfcn.h>
#include <stdio.h>
#include <string.h>
#include <time.h>

typedef struct { unsigned char r, g, b, a; } Color;

static double now(void) {
    struct timespec t;
    clock_gettime(CLOCK_MONOTONIC, &t);
    return (double)t.tv_sec + (double)t.tv_nsec * 1e-9;
}

int main(int argc, char **argv) {
    double start = now();
    if (argc < 2) { fprintf(stderr, "usage: first-frame PATH/libraylib.so [msaa]\n"); return 2; }
    void *rl = dlopen(argv[1], RTLD_NOW);
    if (!rl) { fprintf(stderr, "first-frame: %s\n", dlerror()); return 2; }
    void (*SetTraceLogLevel)(int) = (void (*)(int))dlsym(rl, "SetTraceLogLevel");
    void (*SetConfigFlags)(unsigned int) = (void (*)(unsigned int))dlsym(rl, "SetConfigFlags");
    void (*InitWindow)(int, int, const char *) = (void (*)(int, int, const char *))dlsym(rl, "InitWindow");
    void (*BeginDrawing)(void) = (void (*)(void))dlsym(rl, "BeginDrawing");
    void (*ClearBackground)(Color) = (void (*)(Color))dlsym(rl, "ClearBackground");
    void (*EndDrawing)(void) = (void (*)(void))dlsym(rl, "EndDrawing");
    void (*CloseWindow)(void) = (void (*)(void))dlsym(rl, "CloseWindow");
    SetTraceLogLevel(7); /* none */
    if (argc > 2 && strcmp(argv[2], "msaa") == 0) SetConfigFlags(0x00000020); /* FLAG_MSAA_4X_HINT */
    InitWindow(540, 960, "first frame");
    BeginDrawing();
    ClearBackground((Color){ 30, 40, 60, 255 });
    EndDrawing();
    printf("startup: %.3f s (+0 ms) frame 1 presented\n", now() - start);
    CloseWindow();
    return 0;
}

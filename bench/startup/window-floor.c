/*
 * The least a program can do to show one frame in a window, for comparing the game's start-up with: either
 * through the window library the game ships (one window, a clear, a rectangle and a line of text), or, with
 * -DBARE_GLX, through X and GLX alone (a GL 3.3 context, one clear). Prints the seconds from the process's
 * start to the frame shown, measured the way the game's log line measures it.
 */
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>
#include <unistd.h>

/* Seconds since this process started, from the start time the system keeps (in clock ticks since boot). */
static double since_start(void)
{
    char buf[1024];
    FILE *f = fopen("/proc/self/stat", "r");
    if (!f || !fgets(buf, sizeof buf, f)) return -1;
    fclose(f);
    char *p = strrchr(buf, ')');
    unsigned long long start = 0;
    /* Field 22 is the start time; the text after ")" begins at field 3. */
    for (int field = 3; p && field <= 22; field++)
    {
        p = strchr(p + 1, ' ');
        if (p && field == 22) start = strtoull(p + 1, NULL, 10);
    }
    struct timespec now;
    clock_gettime(CLOCK_BOOTTIME, &now);
    return now.tv_sec + now.tv_nsec * 1e-9 - (double)start / sysconf(_SC_CLK_TCK);
}

#ifdef BARE_GLX
#include <X11/Xlib.h>
#include <X11/Xutil.h>
#include <GL/gl.h>
typedef struct __GLXFBConfigRec *GLXFBConfig;
typedef struct __GLXcontextRec *GLXContext;
extern GLXFBConfig *glXChooseFBConfig(Display *, int, const int *, int *);
extern XVisualInfo *glXGetVisualFromFBConfig(Display *, GLXFBConfig);
extern void *glXGetProcAddressARB(const unsigned char *);
extern int glXMakeCurrent(Display *, Window, GLXContext);
extern void glXSwapBuffers(Display *, Window);
typedef GLXContext (*CreateContext)(Display *, GLXFBConfig, GLXContext, int, const int *);

int main(void)
{
    Display *d = XOpenDisplay(NULL);
    if (!d) return 1;
    int attrs[] = { 0x8012, 1, 0x8010, 1, 0x8011, 1, 5, 1, 8, 8, 9, 8, 10, 8, 11, 8, 12, 24, 13, 8, 0 };
    int n = 0;
    GLXFBConfig *configs = glXChooseFBConfig(d, DefaultScreen(d), attrs, &n);
    if (!configs || n == 0) return 2;
    XVisualInfo *vi = glXGetVisualFromFBConfig(d, configs[0]);
    XSetWindowAttributes swa = { 0 };
    swa.colormap = XCreateColormap(d, RootWindow(d, vi->screen), vi->visual, AllocNone);
    Window w = XCreateWindow(d, RootWindow(d, vi->screen), 0, 0, 1280, 720, 0, vi->depth, InputOutput, vi->visual, CWColormap, &swa);
    XMapWindow(d, w);
    CreateContext create = (CreateContext)glXGetProcAddressARB((const unsigned char *)"glXCreateContextAttribsARB");
    int version[] = { 0x2091, 3, 0x2092, 3, 0x9126, 1, 0 };
    GLXContext c = create ? create(d, configs[0], NULL, 1, version) : NULL;
    if (!c || !glXMakeCurrent(d, w, c)) return 3;
    glClearColor(0.2f, 0.1f, 0.3f, 1.0f);
    glClear(GL_COLOR_BUFFER_BIT | GL_DEPTH_BUFFER_BIT);
    glXSwapBuffers(d, w);
    glFinish();
    printf("first frame shown %.3f s after the process started\n", since_start());
    return 0;
}
#else
typedef struct { unsigned char r, g, b, a; } Color;
void SetTraceLogLevel(int level);
void SetConfigFlags(unsigned int flags);
void InitWindow(int width, int height, const char *title);
int IsWindowReady(void);
void BeginDrawing(void);
void EndDrawing(void);
void ClearBackground(Color color);
void DrawRectangle(int x, int y, int width, int height, Color color);
void DrawText(const char *text, int x, int y, int size, Color color);
void CloseWindow(void);

int main(void)
{
    SetTraceLogLevel(4);           /* warnings and worse */
    SetConfigFlags(0x4 | 0x2000);  /* resizable, high-DPI aware: the game's flags */
    InitWindow(1280, 720, "floor");
    if (!IsWindowReady()) return 1;
    BeginDrawing();
    ClearBackground((Color){ 46, 31, 64, 255 });
    DrawRectangle(0, 500, 640, 220, (Color){ 160, 110, 70, 255 });
    DrawText("floor", 560, 80, 60, (Color){ 250, 235, 200, 255 });
    EndDrawing();
    printf("first frame shown %.3f s after the process started\n", since_start());
    CloseWindow();
    return 0;
}
#endif

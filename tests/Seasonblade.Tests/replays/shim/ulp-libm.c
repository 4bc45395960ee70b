/* A C math library that differs from the system's by one unit in the last place for about half of all
   arguments, as another system's may: interposed with LD_PRELOAD under a game that must not notice.
   Results that every library gets exactly (0, 1, -1, and any result of a zero argument) stay exact. */
#define _GNU_SOURCE
#include <dlfcn.h>
#include <math.h>
#include <string.h>
#include <stdint.h>

static int odd_f(float x) { uint32_t u; memcpy(&u, &x, 4); return (u >> 3) & 1; }
static int odd_d(double x) { uint64_t u; memcpy(&u, &x, 8); return (u >> 3) & 1; }

static float nudge_f(float r, float x)
{
    if (x == 0.0f || r == 0.0f || r == 1.0f || r == -1.0f || !isfinite(r)) return r;
    return nextafterf(r, odd_f(x) ? INFINITY : -INFINITY);
}

static double nudge_d(double r, double x)
{
    if (x == 0.0 || r == 0.0 || r == 1.0 || r == -1.0 || !isfinite(r)) return r;
    return nextafter(r, odd_d(x) ? INFINITY : -INFINITY);
}

#define NEXT(name) static __typeof__(name) *real; if (!real) real = (__typeof__(name) *)dlsym(RTLD_NEXT, #name)

float sinf(float x) { NEXT(sinf); return nudge_f(real(x), x); }
float cosf(float x) { NEXT(cosf); return nudge_f(real(x), x); }
float atan2f(float y, float x) { NEXT(atan2f); return nudge_f(real(y, x), y + x); }
double sin(double x) { NEXT(sin); return nudge_d(real(x), x); }
double cos(double x) { NEXT(cos); return nudge_d(real(x), x); }
double atan2(double y, double x) { NEXT(atan2); return nudge_d(real(y, x), y + x); }
void sincosf(float x, float *s, float *c) { NEXT(sincosf); real(x, s, c); *s = nudge_f(*s, x); *c = nudge_f(*c, x); }
void sincos(double x, double *s, double *c) { NEXT(sincos); real(x, s, c); *s = nudge_d(*s, x); *c = nudge_d(*c, x); }

/* Says that it is in place, so a test can tell a shim that did nothing from a game that did not care. */
int ulp_libm_loaded(void) { return 1; }

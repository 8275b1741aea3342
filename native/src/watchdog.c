/*
 * The instruction watchdog: ends a script that runs too long without giving the host control back
 * (an endless loop), so the frame loop and its error report survive it.
 *
 * Every host call into Lua (moonshell_pcall) is an entry; calls the host makes from inside one (a host
 * function calling back into Lua) belong to it. Counting costs: with a count hook set, Lua's
 * interpreter looks at the hook at every instruction (a plain loop runs about 60% slower). So nothing
 * is counted at first: a monitor thread looks every 10 ms and gives an entry that has run 0.1 s the
 * count hook, on the main thread and on the coroutine it is resuming; coroutines made later inherit
 * it. From then on the hook looks every MS_WATCH_STEP instructions, and once the entry's budget is
 * spent it raises a Lua error; until the outermost entry returns it then raises at every instruction
 * of every coroutine, so a pcall that catches the error cannot go on looping. When the entry has
 * returned, the hooks take themselves off at their next look. Code in C runs no instructions and is
 * not counted; the pattern functions, where C code can run for hours, count their own steps against the
 * same budget (patterns.c). A script's own debug.sethook hook is left in place and takes the watchdog's
 * place on its thread.
 *
 * The monitor sets hooks from its own thread, as a signal handler may (Lua's hook fields are plain
 * stores that the interpreter reads at its next instruction); the coroutine being resumed is read and
 * armed under the record's lock, so it cannot end and be collected meanwhile.
 */
#include "moonshell_native.h"
#include "watchdog.h"

#include <pthread.h>
#include <stdatomic.h>
#include <stdlib.h>
#include <time.h>

#define MS_WATCH_STEP 10000  /* instructions between two looks of the hook */
#define MS_WATCH_TICK_NS 10000000L
#define MS_WATCH_ARM_TICKS 10u /* an entry is counted once it has run this many ticks (0.1 s) */

typedef struct ms_watch {
  struct ms_watch *next; /* the monitor's list */
  lua_State *main;
  pthread_mutex_t lock;  /* guards running, and arming from the monitor */
  lua_State *running;    /* the coroutine the entry is resuming, or NULL */
  long long budget;      /* instructions per entry; 0: off */
  long long budget_steps;
  long long steps;       /* looks of the hook in this entry (main thread only) */
  int tripped;           /* the budget is spent: fail every instruction until the entry ends */
  _Atomic int depth;     /* host entries open */
  _Atomic unsigned gen;  /* the entry's number */
  _Atomic unsigned since; /* the monitor's tick when the entry began */
  _Atomic unsigned armed; /* the entry the hooks were set for */
} ms_watch;

static pthread_mutex_t s_list_lock = PTHREAD_MUTEX_INITIALIZER;
static ms_watch *s_list;
static _Atomic unsigned s_tick;
static pthread_once_t s_monitor_once = PTHREAD_ONCE_INIT;

static ms_watch *watch_of(lua_State *L) { return *(ms_watch **)lua_getextraspace(L); }

static void watch_hook(lua_State *L, lua_Debug *ar);

static void arm(lua_State *T) {
  if (lua_gethook(T) == NULL) lua_sethook(T, watch_hook, LUA_MASKCOUNT, MS_WATCH_STEP);
}

static void watch_hook(lua_State *L, lua_Debug *ar) {
  (void)ar;
  ms_watch *w = watch_of(L);
  if (w == NULL || atomic_load(&w->depth) == 0 || atomic_load(&w->armed) != atomic_load(&w->gen) ||
      w->budget_steps == 0) {
    lua_sethook(L, NULL, 0, 0); /* armed for an entry that has ended */
    return;
  }
  if (!w->tripped) {
    /* A thread an earlier trip left looking at every instruction goes back to the normal pace. */
    if (lua_gethookcount(L) != MS_WATCH_STEP) lua_sethook(L, watch_hook, LUA_MASKCOUNT, MS_WATCH_STEP);
    if (++w->steps < w->budget_steps) return;
    w->tripped = 1;
  }
  lua_sethook(L, watch_hook, LUA_MASKCOUNT, 1);
  /* Level 0 is the running function: inside a hook there is no caller's line to name. */
  luaL_where(L, 0);
  lua_pushfstring(L, "the script ran %I instructions without returning to the host and was stopped (an endless loop?)",
                  (lua_Integer)w->budget);
  lua_concat(L, 2);
  lua_error(L);
}

static void *monitor(void *unused) {
  (void)unused;
  struct timespec pause = {0, MS_WATCH_TICK_NS};
  for (;;) {
    nanosleep(&pause, NULL);
    unsigned tick = atomic_fetch_add(&s_tick, 1) + 1;
    pthread_mutex_lock(&s_list_lock);
    for (ms_watch *w = s_list; w != NULL; w = w->next) {
      unsigned gen = atomic_load(&w->gen);
      if (w->budget == 0 || atomic_load(&w->depth) == 0 || atomic_load(&w->armed) == gen ||
          tick - atomic_load(&w->since) < MS_WATCH_ARM_TICKS)
        continue;
      pthread_mutex_lock(&w->lock);
      atomic_store(&w->armed, gen);
      arm(w->main);
      if (w->running != NULL) arm(w->running);
      pthread_mutex_unlock(&w->lock);
    }
    pthread_mutex_unlock(&s_list_lock);
  }
  return NULL;
}

static void start_monitor(void) {
  pthread_t thread;
  if (pthread_create(&thread, NULL, monitor, NULL) == 0) pthread_detach(thread);
}

void ms_watch_enter(lua_State *L) {
  ms_watch *w = watch_of(L);
  if (w == NULL || atomic_fetch_add(&w->depth, 1) != 0) return;
  w->steps = 0;
  w->tripped = 0;
  atomic_store(&w->since, atomic_load(&s_tick));
  atomic_fetch_add(&w->gen, 1);
}

void ms_watch_leave(lua_State *L) {
  ms_watch *w = watch_of(L);
  if (w != NULL && atomic_fetch_sub(&w->depth, 1) == 1) w->tripped = 0;
}

long long ms_watch_budget(lua_State *L) {
  ms_watch *w = watch_of(L);
  return w != NULL ? w->budget : 0;
}

void ms_watch_close(lua_State *L) {
  ms_watch *w = watch_of(L);
  if (w == NULL) return;
  pthread_mutex_lock(&s_list_lock);
  for (ms_watch **p = &s_list; *p != NULL; p = &(*p)->next) {
    if (*p == w) {
      *p = w->next;
      break;
    }
  }
  pthread_mutex_unlock(&s_list_lock);
  pthread_mutex_destroy(&w->lock);
  free(w);
  *(ms_watch **)lua_getextraspace(L) = NULL;
}

static lua_State *set_running(ms_watch *w, lua_State *co) {
  pthread_mutex_lock(&w->lock);
  lua_State *before = w->running;
  w->running = co;
  /* Resumed during a counted entry: counted from its first instruction. */
  if (co != NULL && atomic_load(&w->armed) == atomic_load(&w->gen) && atomic_load(&w->depth) > 0) arm(co);
  pthread_mutex_unlock(&w->lock);
  return before;
}

/* Calls upvalue 1 with the arguments while co is the coroutine being resumed; errors pass on unchanged. */
static int call_resuming(lua_State *L, lua_State *co) {
  ms_watch *w = watch_of(L);
  int n = lua_gettop(L);
  lua_pushvalue(L, lua_upvalueindex(1));
  lua_insert(L, 1);
  lua_State *before = w != NULL ? set_running(w, co) : NULL;
  int status = lua_pcall(L, n, LUA_MULTRET, 0);
  if (w != NULL) set_running(w, before);
  if (status != LUA_OK) return lua_error(L);
  return lua_gettop(L);
}

/* coroutine.resume: the stock one, with the coroutine known to the monitor while it runs. */
static int watched_resume(lua_State *L) { return call_resuming(L, lua_tothread(L, 1)); }

/* A function coroutine.wrap made: the stock one, its coroutine known to the monitor while it runs. */
static int watched_wrapped(lua_State *L) { return call_resuming(L, lua_tothread(L, lua_upvalueindex(2))); }

/* coroutine.wrap: the stock one's function (its coroutine is its first upvalue), called through watched_wrapped. */
static int watched_wrap(lua_State *L) {
  lua_pushvalue(L, lua_upvalueindex(1));
  lua_insert(L, 1);
  lua_call(L, lua_gettop(L) - 1, 1);
  if (lua_getupvalue(L, -1, 1) == NULL) lua_pushnil(L);
  if (!lua_isthread(L, -1)) {
    lua_pop(L, 1);
    return 1; /* not the stock library's function: left as it is */
  }
  lua_pushcclosure(L, watched_wrapped, 2);
  return 1;
}

static void wrap_field(lua_State *L, int table, const char *name, lua_CFunction with) {
  if (lua_getfield(L, table, name) == LUA_TFUNCTION && lua_tocfunction(L, -1) != with) {
    lua_pushcclosure(L, with, 1);
    lua_setfield(L, table, name);
  } else {
    lua_pop(L, 1);
  }
}

static int watchdog_k(lua_State *L) {
  long long budget = (long long)lua_tointeger(L, 1);
  ms_watch *w = watch_of(L);
  if (w == NULL) {
    w = (ms_watch *)calloc(1, sizeof *w);
    if (w == NULL) return luaL_error(L, "not enough memory for the watchdog");
    pthread_mutex_init(&w->lock, NULL);
    w->main = L;
    *(ms_watch **)lua_getextraspace(L) = w;
    ms_patterns_install(L);
    if (lua_getglobal(L, "coroutine") == LUA_TTABLE) {
      wrap_field(L, lua_gettop(L), "resume", watched_resume);
      wrap_field(L, lua_gettop(L), "wrap", watched_wrap);
    }
    lua_pop(L, 1);
    pthread_mutex_lock(&s_list_lock);
    w->next = s_list;
    s_list = w;
    pthread_mutex_unlock(&s_list_lock);
    pthread_once(&s_monitor_once, start_monitor);
  }
  pthread_mutex_lock(&w->lock);
  w->budget = budget > 0 ? budget : 0;
  w->budget_steps = budget > 0 ? (budget + MS_WATCH_STEP - 1) / MS_WATCH_STEP : 0;
  pthread_mutex_unlock(&w->lock);
  return 0;
}

/* Sets the instruction budget of each host entry (0: the watchdog off); call on the main thread before scripts run. */
MS_API int moonshell_watchdog(lua_State *L, long long budget) {
  lua_pushcfunction(L, watchdog_k);
  lua_pushinteger(L, (lua_Integer)budget);
  return lua_pcall(L, 1, 0, 0);
}

/*
 * The instruction watchdog: a count hook that ends a script running too long without giving the
 * host control back (an endless loop), so the frame loop and its error report survive it.
 *
 * Every host call into Lua (moonshell_pcall) is an entry; the outermost one starts a fresh budget,
 * and calls the host makes from inside it (a host function calling back into Lua) share it. The hook
 * looks every MS_WATCH_STEP instructions. Once the budget is spent it raises a Lua error, and from
 * then on until the outermost entry returns it raises at every instruction of every coroutine: a
 * pcall that catches the error cannot go on looping, the error reaches the host. Code in C (a
 * library function such as a pattern match) runs no instructions and is not counted.
 *
 * The record lives in a userdata in the registry (freed with the state); every thread reaches it
 * through the state's extra space, which a new thread copies from the main one. Coroutines inherit
 * the hook from the thread that creates them. A script's own debug.sethook takes the watchdog's place
 * on its thread; clearing it (debug.sethook()) puts the watchdog back.
 */
#include "moonshell_native.h"
#include "watchdog.h"

#define MS_WATCH_STEP 10000

typedef struct {
  long long budget_steps; /* 0: off */
  long long steps;        /* looks of the hook in this entry */
  long long budget;       /* the budget in instructions, for the message */
  int depth;              /* host entries open */
  int tripped;            /* the budget is spent: fail every instruction until the entry ends */
} ms_watch;

static const char watch_key = 0; /* the registry key of the record's userdata */

static ms_watch *watch_of(lua_State *L) { return *(ms_watch **)lua_getextraspace(L); }

static void watch_hook(lua_State *L, lua_Debug *ar) {
  (void)ar;
  ms_watch *w = watch_of(L);
  if (w == NULL) return;
  if (!w->tripped) {
    /* A thread an earlier trip left looking at every instruction goes back to the normal pace. */
    if (lua_gethookcount(L) != MS_WATCH_STEP) lua_sethook(L, watch_hook, LUA_MASKCOUNT, MS_WATCH_STEP);
    if (w->budget_steps == 0 || ++w->steps < w->budget_steps) return;
    w->tripped = 1;
  }
  lua_sethook(L, watch_hook, LUA_MASKCOUNT, 1);
  luaL_error(L, "the script ran %I instructions without returning to the host and was stopped (an endless loop?)",
             (lua_Integer)w->budget);
}

void ms_watch_enter(lua_State *L) {
  ms_watch *w = watch_of(L);
  if (w != NULL && w->depth++ == 0) {
    w->steps = 0;
    w->tripped = 0;
  }
}

void ms_watch_leave(lua_State *L) {
  ms_watch *w = watch_of(L);
  if (w != NULL && --w->depth == 0) w->tripped = 0;
}

/* debug.sethook as the script sees it: the stock one, then the watchdog again on a thread left without a hook. */
static int guarded_sethook(lua_State *L) {
  lua_State *target = lua_type(L, 1) == LUA_TTHREAD ? lua_tothread(L, 1) : L;
  int n = lua_gettop(L);
  lua_pushvalue(L, lua_upvalueindex(1));
  lua_insert(L, 1);
  lua_call(L, n, 0);
  ms_watch *w = watch_of(L);
  if (w != NULL && w->budget_steps != 0 && lua_gethook(target) == NULL)
    lua_sethook(target, watch_hook, LUA_MASKCOUNT, MS_WATCH_STEP);
  return 0;
}

static int watchdog_k(lua_State *L) {
  long long budget = (long long)lua_tointeger(L, 1);
  ms_watch *w = watch_of(L);
  if (w == NULL) {
    w = (ms_watch *)lua_newuserdata(L, sizeof *w);
    w->steps = 0;
    w->depth = 0;
    w->tripped = 0;
    lua_rawsetp(L, LUA_REGISTRYINDEX, &watch_key);
    *(ms_watch **)lua_getextraspace(L) = w;
  }
  w->budget = budget > 0 ? budget : 0;
  w->budget_steps = budget > 0 ? (budget + MS_WATCH_STEP - 1) / MS_WATCH_STEP : 0;
  if (budget > 0) {
    lua_sethook(L, watch_hook, LUA_MASKCOUNT, MS_WATCH_STEP);
    if (lua_getglobal(L, "debug") == LUA_TTABLE && lua_getfield(L, -1, "sethook") == LUA_TFUNCTION &&
        lua_tocfunction(L, -1) != guarded_sethook) {
      lua_pushcclosure(L, guarded_sethook, 1);
      lua_setfield(L, -2, "sethook");
    }
  } else if (lua_gethook(L) == watch_hook) {
    lua_sethook(L, NULL, 0, 0);
  }
  return 0;
}

/* Sets the instruction budget of each host entry (0: the watchdog off); call on the main thread before scripts run. */
MS_API int moonshell_watchdog(lua_State *L, long long budget) {
  lua_pushcfunction(L, watchdog_k);
  lua_pushinteger(L, (lua_Integer)budget);
  return lua_pcall(L, 1, 0, 0);
}

/*
 * C baselines of the binding benchmarks: the same operations the host does through the
 * binding, done directly from C against the same Lua state. Built as a library of its own
 * (moonshell_native_bench) that only bench/lua loads; it calls the production library's
 * exported helpers, so the baselines go through the same code as the host.
 */
#include "moonshell_native.h"

typedef struct {
  lua_Integer value;
} bench_object;

static int bench_inc(lua_State *L) {
  lua_pushinteger(L, luaL_checkinteger(L, 1) + 1);
  return 1;
}

static int bench_get_value(lua_State *L) {
  bench_object *obj = (bench_object *)lua_touserdata(L, 1);
  if (obj == NULL) return luaL_error(L, "bad self");
  lua_pushinteger(L, obj->value);
  return 1;
}

static int bench_missing(lua_State *L) {
  return luaL_error(L, "no member '%s'", lua_tostring(L, 2));
}

static int bench_new_object(lua_State *L) {
  bench_object *obj = (bench_object *)lua_newuserdata(L, sizeof(bench_object));
  obj->value = luaL_optinteger(L, 1, 42);
  lua_newtable(L);                       /* metatable */
  lua_newtable(L);                       /* methods */
  lua_newtable(L);                       /* getters */
  lua_pushcfunction(L, bench_get_value);
  lua_setfield(L, -2, "Value");
  lua_pushcfunction(L, bench_missing);   /* fallback */
  if (moonshell_pushindexer(L) != LUA_OK) /* the indexing closure host objects get */
    return lua_error(L);
  lua_setfield(L, -2, "__index");
  lua_setmetatable(L, -2);
  return 1;
}

static int bench_open_k(lua_State *L) {
  lua_pushcfunction(L, bench_inc);
  lua_setglobal(L, "cbench_inc");
  lua_pushcfunction(L, bench_new_object);
  lua_setglobal(L, "cbench_new_object");
  return 0;
}

/* Defines the globals cbench_inc (integer -> integer) and cbench_new_object (userdata with a
   Value property read through the same indexing closure as host objects). */
MS_API int moonshell_bench_open(lua_State *L) {
  lua_pushcfunction(L, bench_open_k);
  return lua_pcall(L, 0, 0, 0);
}

/* Calls the function held by ref n times with two floats, as the host does; 0 or a status. */
MS_API int moonshell_bench_call2(lua_State *L, int ref, int n, double a, double b) {
  int top = lua_gettop(L);
  for (int i = 0; i < n; i++) {
    lua_rawgeti(L, LUA_REGISTRYINDEX, ref);
    lua_pushnumber(L, a);
    lua_pushnumber(L, b);
    int status = moonshell_pcall(L, 2, 0);
    if (status != LUA_OK) {
      lua_settop(L, top);
      return status;
    }
  }
  return 0;
}

/*
 * The script-facing standard library: chunk loading that refuses binary chunks, require limited
 * to the preloaded (built-in) modules and the host's loaders, and a debug library without the
 * functions that reach into the binding's internals (upvalues, the registry, metatables and user
 * values of host objects). These live in C, out of a script's reach: a Lua wrapper around the
 * stock load would keep the unfiltered one in an upvalue.
 */
#include "moonshell_native.h"

#include <lualib.h>

/* The stack slot in which the reader of load keeps the last piece alive. */
#define RESERVEDSLOT 5

static const char *generic_reader(lua_State *L, void *ud, size_t *size) {
  (void)ud;
  luaL_checkstack(L, 2, "too many nested functions");
  lua_pushvalue(L, 1);
  lua_call(L, 0, 1);
  if (lua_isnil(L, -1)) {
    lua_pop(L, 1);
    *size = 0;
    return NULL;
  }
  if (!lua_isstring(L, -1)) luaL_error(L, "reader function must return a string");
  lua_replace(L, RESERVEDSLOT);
  return lua_tolstring(L, RESERVEDSLOT, size);
}

static int load_aux(lua_State *L, int status, int envidx) {
  if (status == LUA_OK) {
    if (envidx != 0) {
      lua_pushvalue(L, envidx);
      if (!lua_setupvalue(L, -2, 1)) lua_pop(L, 1);
    }
    return 1;
  }
  lua_pushnil(L);
  lua_insert(L, -2);
  return 2;
}

/* load(chunk [, chunkname [, mode [, env]]]): as the stock load, but text chunks only. */
static int text_load(lua_State *L) {
  size_t l;
  const char *s = lua_tolstring(L, 1, &l);
  luaL_optstring(L, 3, "t"); /* the mode is checked for its type and otherwise ignored */
  int env = !lua_isnone(L, 4) ? 4 : 0;
  int status;
  if (s != NULL) {
    const char *chunkname = luaL_optstring(L, 2, s);
    status = luaL_loadbufferx(L, s, l, chunkname, "t");
  } else {
    const char *chunkname = luaL_optstring(L, 2, "=(load)");
    luaL_checktype(L, 1, LUA_TFUNCTION);
    lua_settop(L, RESERVEDSLOT);
    status = lua_load(L, generic_reader, NULL, chunkname, "t");
  }
  return load_aux(L, status, env);
}

/* loadfile([filename [, mode [, env]]]): text chunks only. */
static int text_loadfile(lua_State *L) {
  const char *fname = luaL_optstring(L, 1, NULL);
  luaL_optstring(L, 2, "t");
  int env = !lua_isnone(L, 3) ? 3 : 0;
  return load_aux(L, luaL_loadfilex(L, fname, "t"), env);
}

static int dofile_cont(lua_State *L, int status, lua_KContext ctx) {
  (void)status;
  (void)ctx;
  return lua_gettop(L) - 1;
}

/* dofile([filename]): text chunks only. */
static int text_dofile(lua_State *L) {
  const char *fname = luaL_optstring(L, 1, NULL);
  lua_settop(L, 1);
  if (luaL_loadfilex(L, fname, "t") != LUA_OK) return lua_error(L);
  lua_callk(L, 0, LUA_MULTRET, 0, dofile_cont);
  return dofile_cont(L, 0, 0);
}

/* The debug functions a script keeps: enough for tracebacks, debuggers' stepping and profilers. */
static const char *const kept_debug[] = {"traceback", "getinfo", "getlocal", "sethook", "gethook", NULL};

static int sandbox_k(lua_State *L) {
  int full = (int)lua_toboolean(L, 1);
  lua_pushglobaltable(L);
  int g = lua_gettop(L);
  lua_pushcfunction(L, text_load);
  lua_setfield(L, g, "load");
  lua_pushcfunction(L, text_loadfile);
  lua_setfield(L, g, "loadfile");
  lua_pushcfunction(L, text_dofile);
  lua_setfield(L, g, "dofile");
  if (full) return 0;

  /* require: the preload searcher only; the host adds its loaders after it. */
  if (lua_getfield(L, g, "package") == LUA_TTABLE) {
    int pkg = lua_gettop(L);
    lua_pushnil(L);
    lua_setfield(L, pkg, "loadlib");
    lua_pushliteral(L, "");
    lua_setfield(L, pkg, "path");
    lua_pushliteral(L, "");
    lua_setfield(L, pkg, "cpath");
    if (lua_getfield(L, pkg, "searchers") == LUA_TTABLE) {
      int searchers = lua_gettop(L);
      for (lua_Integer i = (lua_Integer)lua_rawlen(L, searchers); i > 1; i--) {
        lua_pushnil(L);
        lua_rawseti(L, searchers, i);
      }
    }
    lua_settop(L, g);
  }

  /* debug: a fresh table with the kept functions, in the global and in package.loaded. */
  lua_newtable(L);
  int kept = lua_gettop(L);
  if (lua_getfield(L, g, "debug") == LUA_TTABLE) {
    for (int i = 0; kept_debug[i] != NULL; i++) {
      lua_getfield(L, -1, kept_debug[i]);
      lua_setfield(L, kept, kept_debug[i]);
    }
  }
  lua_pop(L, 1);
  lua_pushvalue(L, kept);
  lua_setfield(L, g, "debug");
  luaL_getsubtable(L, LUA_REGISTRYINDEX, LUA_LOADED_TABLE);
  lua_pushvalue(L, kept);
  lua_setfield(L, -2, "debug");
  return 0;
}

/* Replaces the loaders with text-only ones and, unless full is set, narrows require and debug. */
MS_API int moonshell_sandbox(lua_State *L, int full) {
  lua_pushcfunction(L, sandbox_k);
  lua_pushboolean(L, full);
  return lua_pcall(L, 1, 0, 0);
}

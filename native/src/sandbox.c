/*
 * The script-facing standard library: chunk loading that refuses binary chunks, require limited
 * to the preloaded (built-in) modules and the host's loaders, and a debug library without the
 * functions that reach into the binding's internals (upvalues, the registry, metatables and user
 * values of host objects). These live in C, out of a script's reach: a Lua wrapper around the
 * stock load would keep the unfiltered one in an upvalue.
 */
#include "moonshell_native.h"

#include <lualib.h>

#include <errno.h>
#include <limits.h>
#include <stdlib.h>
#include <string.h>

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

/* ---- files: the folders a script may open files in --------------------------------------
 * The host names them (moonshell_set_file_roots): folders read and written, and folders only
 * read. A path is resolved as the system would open it (symbolic links and ".." followed; for a
 * file not there yet, its folder) and must fall inside one of them. Without roots no file opens. */

static const char roots_key = 0;

/* Resolves path into out (PATH_MAX bytes): the real path, or the real folder and the last name of
 * a file that does not exist yet. 0 when it cannot be resolved. */
static int resolve_path(const char *path, char *out) {
  if (realpath(path, out) != NULL) return 1;
  if (errno != ENOENT) return 0;
  size_t len = strlen(path);
  if (len == 0 || len >= PATH_MAX) return 0;
  char folder[PATH_MAX];
  memcpy(folder, path, len + 1);
  char *slash = strrchr(folder, '/');
  const char *name;
  if (slash == NULL) {
    name = path;
    strcpy(folder, ".");
  } else {
    name = path + (slash - folder) + 1;
    if (slash == folder) slash[1] = '\0';
    else slash[0] = '\0';
  }
  if (name[0] == '\0' || strcmp(name, ".") == 0 || strcmp(name, "..") == 0) return 0;
  char real[PATH_MAX];
  if (realpath(folder, real) == NULL) return 0;
  size_t rl = strlen(real);
  if (rl + 1 + strlen(name) >= PATH_MAX) return 0;
  if (!(rl == 1 && real[0] == '/')) real[rl++] = '/';
  strcpy(real + rl, name);
  memcpy(out, real, strlen(real) + 1);
  return 1;
}

/* Whether the resolved path lies inside one of the roots in the list at stack index list. */
static int inside_any(lua_State *L, int list, const char *resolved) {
  lua_Integer n = (lua_Integer)lua_rawlen(L, list);
  for (lua_Integer i = 1; i <= n; i++) {
    lua_rawgeti(L, list, i);
    const char *root = lua_tostring(L, -1);
    char real[PATH_MAX];
    /* Roots are resolved at each check: a data folder may be made (or moved) after the state. */
    if (root != NULL && realpath(root, real) != NULL) {
      size_t rl = strlen(real);
      if (strncmp(resolved, real, rl) == 0 && (resolved[rl] == '/' || resolved[rl] == '\0')) {
        lua_pop(L, 1);
        return 1;
      }
    }
    lua_pop(L, 1);
  }
  return 0;
}

/* Checks the file argument at arg: pushes the resolved path and returns 1, or pushes the reason it
 * is refused and returns 0. */
static int check_file(lua_State *L, int arg, int write) {
  const char *path = luaL_checkstring(L, arg);
  char resolved[PATH_MAX];
  int ok = 0;
  if (resolve_path(path, resolved)) {
    int top = lua_gettop(L);
    if (lua_rawgetp(L, LUA_REGISTRYINDEX, &roots_key) == LUA_TTABLE) {
      lua_rawgeti(L, top + 1, 1);
      ok = inside_any(L, top + 2, resolved);
      if (!ok && !write) {
        lua_rawgeti(L, top + 1, 2);
        ok = inside_any(L, top + 3, resolved);
      }
    }
    lua_settop(L, top);
  }
  if (ok) {
    lua_pushstring(L, resolved);
    return 1;
  }
  lua_pushfstring(L, "%s: %s is not allowed (scripts open files only in the game's data folder, and read its content)",
                  path, write ? "writing" : "reading");
  return 0;
}

static int mode_writes(const char *mode) { return strpbrk(mode, "wa+") != NULL; }

/* io.open(filename [, mode]): the stock one (upvalue 1) on an allowed path; else nil, the reason, EACCES. */
static int checked_open(lua_State *L) {
  const char *mode = luaL_optstring(L, 2, "r");
  if (!check_file(L, 1, mode_writes(mode))) {
    lua_pushnil(L);
    lua_insert(L, -2);
    lua_pushinteger(L, EACCES);
    return 3;
  }
  lua_replace(L, 1);
  lua_pushvalue(L, lua_upvalueindex(1));
  lua_insert(L, 1);
  lua_call(L, lua_gettop(L) - 1, LUA_MULTRET);
  return lua_gettop(L);
}

/* io.lines, io.input, io.output: a file name is checked (an error when refused); other arguments pass. */
static int checked_name_arg(lua_State *L, int write) {
  if (lua_type(L, 1) == LUA_TSTRING) {
    if (!check_file(L, 1, write)) return luaL_error(L, "%s", lua_tostring(L, -1));
    lua_replace(L, 1);
  }
  lua_pushvalue(L, lua_upvalueindex(1));
  lua_insert(L, 1);
  lua_call(L, lua_gettop(L) - 1, LUA_MULTRET);
  return lua_gettop(L);
}

static int checked_lines(lua_State *L) { return checked_name_arg(L, 0); }
static int checked_input(lua_State *L) { return checked_name_arg(L, 0); }
static int checked_output(lua_State *L) { return checked_name_arg(L, 1); }

static int set_roots_k(lua_State *L) {
  const char *const *writable = (const char *const *)lua_touserdata(L, 1);
  int nw = (int)lua_tointeger(L, 2);
  const char *const *readable = (const char *const *)lua_touserdata(L, 3);
  int nr = (int)lua_tointeger(L, 4);
  lua_createtable(L, 2, 0);
  lua_createtable(L, nw, 0);
  for (int i = 0; i < nw; i++) {
    lua_pushstring(L, writable[i]);
    lua_rawseti(L, -2, i + 1);
  }
  lua_rawseti(L, -2, 1);
  lua_createtable(L, nr, 0);
  for (int i = 0; i < nr; i++) {
    lua_pushstring(L, readable[i]);
    lua_rawseti(L, -2, i + 1);
  }
  lua_rawseti(L, -2, 2);
  lua_rawsetp(L, LUA_REGISTRYINDEX, &roots_key);
  return 0;
}

/* Sets the folders scripts may read and write, and those they may only read. */
MS_API int moonshell_set_file_roots(lua_State *L, const char *const *writable, int nw, const char *const *readable, int nr) {
  lua_pushcfunction(L, set_roots_k);
  lua_pushlightuserdata(L, (void *)writable);
  lua_pushinteger(L, nw);
  lua_pushlightuserdata(L, (void *)readable);
  lua_pushinteger(L, nr);
  return lua_pcall(L, 4, 0, 0);
}

/* Wraps lib[name] in the checking function f, the stock one as its upvalue. */
static void wrap(lua_State *L, int lib, const char *name, lua_CFunction f) {
  lua_getfield(L, lib, name);
  lua_pushcclosure(L, f, 1);
  lua_setfield(L, lib, name);
}

/* What scripts lose of io and os: running commands, the environment, and files outside the roots. */
static void narrow_io_os(lua_State *L, int g) {
  static const char *const os_gone[] = {"execute", "remove", "rename", "tmpname", "getenv", NULL};
  if (lua_getfield(L, g, "os") == LUA_TTABLE) {
    for (int i = 0; os_gone[i] != NULL; i++) {
      lua_pushnil(L);
      lua_setfield(L, -2, os_gone[i]);
    }
  }
  lua_pop(L, 1);
  if (lua_getfield(L, g, "io") == LUA_TTABLE) {
    int io = lua_gettop(L);
    lua_pushnil(L);
    lua_setfield(L, io, "popen");
    wrap(L, io, "open", checked_open);
    wrap(L, io, "lines", checked_lines);
    wrap(L, io, "input", checked_input);
    wrap(L, io, "output", checked_output);
  }
  lua_pop(L, 1);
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

/* Whether file names given to loadfile and dofile are checked against the roots (not with full libraries). */
static const char checked_loads_key = 0;

static int loads_checked(lua_State *L) {
  int checked = lua_rawgetp(L, LUA_REGISTRYINDEX, &checked_loads_key) != LUA_TNIL;
  lua_pop(L, 1);
  return checked;
}

/* loadfile([filename [, mode [, env]]]): text chunks only. */
static int text_loadfile(lua_State *L) {
  if (!lua_isnoneornil(L, 1) && loads_checked(L)) {
    if (!check_file(L, 1, 0)) {
      lua_pushnil(L);
      lua_insert(L, -2);
      return 2;
    }
    lua_replace(L, 1);
  }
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
  if (!lua_isnoneornil(L, 1) && loads_checked(L)) {
    if (!check_file(L, 1, 0)) return luaL_error(L, "%s", lua_tostring(L, -1));
    lua_replace(L, 1);
  }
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

  narrow_io_os(L, g);
  lua_pushboolean(L, 1);
  lua_rawsetp(L, LUA_REGISTRYINDEX, &checked_loads_key);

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

/*
 * Protected pushes and table operations: each runs its Lua work inside lua_pcall and returns the
 * status, leaving the error message on the stack on failure.
 */
#include "moonshell_native.h"

#include <string.h>

/* ---- protected pushes and table operations -------------------------------------------- */

static int pushstring_k(lua_State *L) {
  ms_str *str = (ms_str *)lua_touserdata(L, 1);
  lua_pushlstring(L, str->s, str->len);
  return 1;
}

/* Pushes a string; on failure the error message is pushed instead. */
MS_API int moonshell_pushlstring(lua_State *L, const char *s, size_t len) {
  ms_str str = {s, len};
  lua_pushcfunction(L, pushstring_k);
  lua_pushlightuserdata(L, &str);
  return lua_pcall(L, 1, 1, 0);
}

static int newtable_k(lua_State *L) {
  lua_createtable(L, (int)lua_tointeger(L, 1), (int)lua_tointeger(L, 2));
  return 1;
}

/* Pushes a new table. */
MS_API int moonshell_newtable(lua_State *L, int narr, int nrec) {
  lua_pushcfunction(L, newtable_k);
  lua_pushinteger(L, narr);
  lua_pushinteger(L, nrec);
  return lua_pcall(L, 2, 1, 0);
}

static int ref_k(lua_State *L) {
  lua_settop(L, 1);
  lua_pushinteger(L, luaL_ref(L, LUA_REGISTRYINDEX));
  return 1;
}

/* Pops the top value into a registry reference. */
MS_API int moonshell_ref(lua_State *L, int *ref) {
  lua_pushcfunction(L, ref_k);
  lua_insert(L, -2);
  int status = lua_pcall(L, 1, 1, 0);
  if (status == LUA_OK) {
    *ref = (int)lua_tointeger(L, -1);
    lua_pop(L, 1);
  }
  return status;
}

static int unref_k(lua_State *L) {
  const int *refs = (const int *)lua_touserdata(L, 1);
  int n = (int)lua_tointeger(L, 2);
  for (int i = 0; i < n; i++) luaL_unref(L, LUA_REGISTRYINDEX, refs[i]);
  return 0;
}

/* Frees n registry references. */
MS_API int moonshell_unref(lua_State *L, const int *refs, int n) {
  lua_pushcfunction(L, unref_k);
  lua_pushlightuserdata(L, (void *)refs);
  lua_pushinteger(L, n);
  return lua_pcall(L, 2, 0, 0);
}

static int getfield_k(lua_State *L) {
  ms_str *key = (ms_str *)lua_touserdata(L, 2);
  lua_pushlstring(L, key->s, key->len);
  lua_gettable(L, 1);
  return 1;
}

/* [t] -> [t[key]], through metamethods. */
MS_API int moonshell_getfield(lua_State *L, const char *key, size_t len) {
  ms_str str = {key, len};
  lua_pushcfunction(L, getfield_k);
  lua_insert(L, -2);
  lua_pushlightuserdata(L, &str);
  return lua_pcall(L, 2, 1, 0);
}

static int geti_k(lua_State *L) {
  lua_geti(L, 1, lua_tointeger(L, 2));
  return 1;
}

/* [t] -> [t[i]], through metamethods. */
MS_API int moonshell_geti(lua_State *L, lua_Integer i) {
  lua_pushcfunction(L, geti_k);
  lua_insert(L, -2);
  lua_pushinteger(L, i);
  return lua_pcall(L, 2, 1, 0);
}

static int gettable_k(lua_State *L) {
  lua_gettable(L, 1);
  return 1;
}

/* [t k] -> [t[k]], through metamethods. */
MS_API int moonshell_gettable(lua_State *L) {
  lua_pushcfunction(L, gettable_k);
  lua_insert(L, -3);
  return lua_pcall(L, 2, 1, 0);
}

static int setfield_k(lua_State *L) {
  ms_str *key = (ms_str *)lua_touserdata(L, 3);
  lua_settop(L, 2);
  lua_pushlstring(L, key->s, key->len);
  lua_insert(L, 2);
  lua_settable(L, 1);
  return 0;
}

/* [t v] -> [], t[key] = v through metamethods. */
MS_API int moonshell_setfield(lua_State *L, const char *key, size_t len) {
  ms_str str = {key, len};
  lua_pushcfunction(L, setfield_k);
  lua_insert(L, -3);
  lua_pushlightuserdata(L, &str);
  return lua_pcall(L, 3, 0, 0);
}

static int seti_k(lua_State *L) {
  lua_Integer i = lua_tointeger(L, 3);
  lua_settop(L, 2);
  lua_seti(L, 1, i);
  return 0;
}

/* [t v] -> [], t[i] = v through metamethods. */
MS_API int moonshell_seti(lua_State *L, lua_Integer i) {
  lua_pushcfunction(L, seti_k);
  lua_insert(L, -3);
  lua_pushinteger(L, i);
  return lua_pcall(L, 3, 0, 0);
}

static int settable_k(lua_State *L) {
  lua_settable(L, 1);
  return 0;
}

/* [t k v] -> [], t[k] = v through metamethods. */
MS_API int moonshell_settable(lua_State *L) {
  lua_pushcfunction(L, settable_k);
  lua_insert(L, -4);
  return lua_pcall(L, 3, 0, 0);
}

static int rawset_k(lua_State *L) {
  lua_rawset(L, 1);
  return 0;
}

/* [k v] -> [], raw t[k] = v for the table at idx. */
MS_API int moonshell_rawset(lua_State *L, int idx) {
  idx = lua_absindex(L, idx);
  lua_pushcfunction(L, rawset_k);
  lua_pushvalue(L, idx);
  lua_rotate(L, -4, 2);
  return lua_pcall(L, 3, 0, 0);
}

static int rawsetfield_k(lua_State *L) {
  ms_str *key = (ms_str *)lua_touserdata(L, 3);
  lua_settop(L, 2);
  lua_pushlstring(L, key->s, key->len);
  lua_insert(L, 2);
  lua_rawset(L, 1);
  return 0;
}

/* [v] -> [], raw t[key] = v for the table at idx. */
MS_API int moonshell_rawsetfield(lua_State *L, int idx, const char *key, size_t len) {
  ms_str str = {key, len};
  idx = lua_absindex(L, idx);
  lua_pushcfunction(L, rawsetfield_k);
  lua_pushvalue(L, idx);
  lua_rotate(L, -3, 2);
  lua_pushlightuserdata(L, &str);
  return lua_pcall(L, 3, 0, 0);
}

static int len_k(lua_State *L) {
  int isnum = 0;
  lua_len(L, 1);
  lua_Integer n = lua_tointegerx(L, -1, &isnum);
  if (!isnum) return luaL_error(L, "object length is not an integer");
  lua_pushinteger(L, n);
  return 1;
}

/* [t] -> [], the length operator's result in *out. */
MS_API int moonshell_len(lua_State *L, lua_Integer *out) {
  lua_pushcfunction(L, len_k);
  lua_insert(L, -2);
  int status = lua_pcall(L, 1, 1, 0);
  if (status == LUA_OK) {
    *out = lua_tointeger(L, -1);
    lua_pop(L, 1);
  }
  return status;
}

static int next_k(lua_State *L) {
  return lua_next(L, 1) ? 2 : 0;
}

/* [k] -> [k' v'] and 1, or [] and 0 at the end, or [error] and -1; raw traversal of idx. */
MS_API int moonshell_next(lua_State *L, int idx) {
  idx = lua_absindex(L, idx);
  int top = lua_gettop(L) - 1;
  lua_pushcfunction(L, next_k);
  lua_pushvalue(L, idx);
  lua_rotate(L, -3, -1);
  if (lua_pcall(L, 2, LUA_MULTRET, 0) != LUA_OK) return -1;
  return lua_gettop(L) > top ? 1 : 0;
}

static int gc_k(lua_State *L) {
  lua_pushinteger(L, lua_gc(L, (int)lua_tointeger(L, 1), (int)lua_tointeger(L, 2)));
  return 1;
}

/* Runs lua_gc; finalisers may run and fail. */
MS_API int moonshell_gc(lua_State *L, int what, int data, int *result) {
  lua_pushcfunction(L, gc_k);
  lua_pushinteger(L, what);
  lua_pushinteger(L, data);
  int status = lua_pcall(L, 2, 1, 0);
  if (status == LUA_OK) {
    *result = (int)lua_tointeger(L, -1);
    lua_pop(L, 1);
  }
  return status;
}

static int regcount_k(lua_State *L) {
  lua_Integer n = 0;
  lua_pushnil(L);
  while (lua_next(L, LUA_REGISTRYINDEX)) {
    n++;
    lua_pop(L, 1);
  }
  lua_pushinteger(L, n);
  return 1;
}

/* Counts the registry's entries (a diagnostic for reference leaks). */
MS_API int moonshell_registrycount(lua_State *L, lua_Integer *out) {
  lua_pushcfunction(L, regcount_k);
  int status = lua_pcall(L, 0, 1, 0);
  if (status == LUA_OK) {
    *out = lua_tointeger(L, -1);
    lua_pop(L, 1);
  }
  return status;
}

static int preload_k(lua_State *L) {
  ms_str *name = (ms_str *)lua_touserdata(L, 1);
  luaL_getsubtable(L, LUA_REGISTRYINDEX, LUA_PRELOAD_TABLE);
  lua_pushlstring(L, name->s, name->len);
  lua_pushvalue(L, 2);
  lua_rawset(L, -3);
  return 0;
}

/* Registers a native opener as the built-in module name, opened on its first require. */
MS_API int moonshell_preload(lua_State *L, const char *name, size_t len, lua_CFunction opener) {
  ms_str str = {name, len};
  lua_pushcfunction(L, preload_k);
  lua_pushlightuserdata(L, &str);
  lua_pushcfunction(L, opener);
  return lua_pcall(L, 2, 0, 0);
}

/* ---- number-field tables (vectors, colours) ------------------------------------------- */

typedef struct {
  const char *const *names;
  int n;
  double *values;
  int *kinds;
} ms_fields;

static int readfields_k(lua_State *L) {
  ms_fields *f = (ms_fields *)lua_touserdata(L, 2);
  for (int i = 0; i < f->n; i++) {
    int t = lua_getfield(L, 1, f->names[i]);
    if (t == LUA_TNUMBER) {
      f->values[i] = lua_tonumber(L, -1);
      f->kinds[i] = 1;
    } else {
      f->kinds[i] = t == LUA_TNIL ? 0 : 2 + t;
    }
    lua_pop(L, 1);
  }
  return 0;
}

/* Reads the named fields of the value at idx: kinds[i] is 1 for a number, 0 nil, 2 + its type for another value. */
MS_API int moonshell_readfields(lua_State *L, int idx, const char *const *names, int n,
                                double *values, int *kinds) {
  ms_fields f = {names, n, values, kinds};
  idx = lua_absindex(L, idx);
  lua_pushcfunction(L, readfields_k);
  lua_pushvalue(L, idx);
  lua_pushlightuserdata(L, &f);
  return lua_pcall(L, 2, 0, 0);
}

/* Reads a number-field table by raw access, whatever its metatable: its entries are taken as the
   named fields (string keys among the n names, given as the strings Lua holds for them, with their
   lengths) or as a list in field order (integer keys 1 to n); values and kinds are filled as
   moonshell_readfields fills them, by field or by item. Returns 1 for the named form, 2 for the
   list form (an empty table is named), plus 4 when the table has a metatable (its fields may come
   from metamethods: a named one is then read again, protected). Returns -1 with the first key that
   is neither pushed, -2 when both forms are mixed, 0 when the value is not a table or the stack
   cannot grow. Never raises and allocates nothing: no string is made and no Lua code runs. */
MS_API int moonshell_rawreadfields(lua_State *L, int idx, const char *const *names, const size_t *lens,
                                   int n, double *values, int *kinds) {
  idx = lua_absindex(L, idx);
  if (lua_type(L, idx) != LUA_TTABLE || !lua_checkstack(L, 3)) return 0;
  int top = lua_gettop(L);
  int meta = 0;
  if (lua_getmetatable(L, idx)) {
    meta = 4;
    lua_settop(L, top);
  }
  for (int i = 0; i < n; i++) kinds[i] = 0;
  int named = 0, listed = 0;
  lua_pushnil(L);
  while (lua_next(L, idx)) {
    int slot = -1;
    int kt = lua_type(L, -2);
    if (kt == LUA_TSTRING) {
      size_t len;
      const char *key = lua_tolstring(L, -2, &len);
      /* Lua keeps one copy of each short string, so a field name is nearly always the very
         pointer held; the byte comparison covers whatever it does not. */
      for (int i = 0; i < n && slot < 0; i++)
        if (key == names[i]) slot = i;
      for (int i = 0; i < n && slot < 0; i++)
        if (len == lens[i] && memcmp(key, names[i], len) == 0) slot = i;
      named = 1;
    } else if (kt == LUA_TNUMBER) {
      int isint;
      lua_Integer k = lua_tointegerx(L, -2, &isint);
      if (isint && k >= 1 && k <= n) slot = (int)k - 1;
      listed = 1;
    }
    if (slot < 0) {
      lua_settop(L, top + 1); /* the key alone stays, above the caller's stack */
      return -1;
    }
    int t = lua_type(L, -1);
    if (t == LUA_TNUMBER) {
      values[slot] = lua_tonumberx(L, -1, NULL);
      kinds[slot] = 1;
    } else {
      kinds[slot] = 2 + t;
    }
    lua_settop(L, -2);
  }
  if (named && listed) return -2;
  return (listed ? 2 : 1) + meta;
}

typedef struct {
  int namesRef;
  int n;
  const double *values;
} ms_newfields;

static int newfieldtable_k(lua_State *L) {
  ms_newfields *f = (ms_newfields *)lua_touserdata(L, 1);
  lua_createtable(L, 0, f->n);
  lua_rawgeti(L, LUA_REGISTRYINDEX, f->namesRef);
  for (int i = 0; i < f->n; i++) {
    lua_rawgeti(L, -1, i + 1);
    lua_pushnumber(L, f->values[i]);
    lua_rawset(L, -4);
  }
  lua_pop(L, 1);
  return 1;
}

/* Pushes a new table with the named number fields, the names held as Lua strings by the array at
   registry reference namesRef. */
MS_API int moonshell_newfieldtable(lua_State *L, int namesRef, const double *values, int n) {
  ms_newfields f = {namesRef, n, values};
  lua_pushcfunction(L, newfieldtable_k);
  lua_pushlightuserdata(L, &f);
  return lua_pcall(L, 1, 1, 0);
}

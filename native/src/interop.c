/*
 * Helpers through which the host drives Lua without ever letting a Lua error unwind through a
 * managed frame.
 *
 * Every Lua API call that can raise (allocation, metamethods, calls, garbage collection with
 * finalisers) is made here inside lua_pcall, and the status comes back to the host as a return
 * value with the error message left on the stack. Host functions are called from Lua through
 * one trampoline: the host reports failure by its return value and the trampoline raises the
 * Lua error after the managed frame has returned.
 *
 * Helpers named "_k" are the bodies run in protected mode.
 */
#include "moonshell_native.h"

#include <lualib.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

/* ---- state with a memory cap ---------------------------------------------------------- */

typedef struct {
  size_t used;
  size_t limit; /* 0: no limit */
} ms_heap;

static void *ms_alloc(void *ud, void *ptr, size_t osize, size_t nsize) {
  ms_heap *heap = (ms_heap *)ud;
  if (ptr == NULL) osize = 0; /* osize then encodes the kind of object, not a size */
  if (nsize == 0) {
    free(ptr);
    heap->used -= osize;
    return NULL;
  }
  if (nsize > osize && heap->limit != 0 && heap->used - osize + nsize > heap->limit) return NULL;
  void *block = realloc(ptr, nsize);
  if (block != NULL) heap->used = heap->used - osize + nsize;
  return block;
}

static int ms_panic(lua_State *L) {
  const char *msg = lua_type(L, -1) == LUA_TSTRING ? lua_tostring(L, -1) : "(no message)";
  fprintf(stderr, "moonshell: Lua error outside protected mode: %s\n", msg);
  fflush(stderr);
  return 0; /* Lua aborts */
}

/* Creates a state whose heap may not grow beyond limit bytes (0: unlimited). */
MS_API lua_State *moonshell_newstate(size_t limit) {
  ms_heap *heap = (ms_heap *)calloc(1, sizeof *heap);
  if (heap == NULL) return NULL;
  heap->limit = limit;
  lua_State *L = lua_newstate(ms_alloc, heap);
  if (L == NULL) {
    free(heap);
    return NULL;
  }
  lua_atpanic(L, ms_panic);
  return L;
}

/* Closes the state and frees its heap record. Errors in finalisers are ignored by Lua here. */
MS_API void moonshell_close(lua_State *L) {
  void *heap = NULL;
  lua_getallocf(L, &heap);
  lua_close(L);
  free(heap);
}

/* Returns the bytes the state holds. */
MS_API size_t moonshell_memory(lua_State *L) {
  void *heap = NULL;
  lua_getallocf(L, &heap);
  return ((ms_heap *)heap)->used;
}

static int openlibs_k(lua_State *L) {
  luaL_openlibs(L);
  return 0;
}

/* Opens the standard libraries. */
MS_API int moonshell_openlibs(lua_State *L) {
  lua_pushcfunction(L, openlibs_k);
  return lua_pcall(L, 0, 0, 0);
}

/* ---- calls ------------------------------------------------------------------------------ */

static const char traceback_key = 0;

/* Message handler: turns the error into text and keeps the traceback aside in the registry. */
static int msgh(lua_State *L) {
  if (lua_type(L, 1) != LUA_TSTRING) {
    if (luaL_callmeta(L, 1, "__tostring") && lua_type(L, -1) == LUA_TSTRING) {
      lua_replace(L, 1);
    } else if (lua_type(L, 1) == LUA_TNUMBER) {
      lua_settop(L, 1);
      lua_tostring(L, 1);
    } else {
      lua_pushfstring(L, "(error object is a %s value)", luaL_typename(L, 1));
      lua_replace(L, 1);
    }
  }
  lua_settop(L, 1);
  luaL_traceback(L, L, NULL, 1);
  lua_rawsetp(L, LUA_REGISTRYINDEX, &traceback_key);
  return 1;
}

/* Calls the function below nargs arguments with a traceback handler. */
MS_API int moonshell_pcall(lua_State *L, int nargs, int nresults) {
  int base = lua_gettop(L) - nargs;
  lua_pushcfunction(L, msgh);
  lua_insert(L, base);
  int status = lua_pcall(L, nargs, nresults, base);
  lua_remove(L, base);
  return status;
}

/* Pushes the traceback of the last failed moonshell_pcall (or nil) and forgets it. */
MS_API void moonshell_pushtraceback(lua_State *L) {
  if (lua_rawgetp(L, LUA_REGISTRYINDEX, &traceback_key) != LUA_TNIL) {
    lua_pushnil(L);
    lua_rawsetp(L, LUA_REGISTRYINDEX, &traceback_key);
  }
}

/* Loads a chunk (the parser itself runs protected). */
MS_API int moonshell_loadbuffer(lua_State *L, const char *buf, size_t len, const char *name,
                                const char *mode) {
  return luaL_loadbufferx(L, buf, len, name, mode);
}

/* ---- reads that never raise ------------------------------------------------------------ */

/* Reads a number: 1 integer, 2 float, 0 not a number (strings are not converted). */
MS_API int moonshell_tonumber(lua_State *L, int idx, lua_Integer *i, lua_Number *d) {
  if (lua_type(L, idx) != LUA_TNUMBER) return 0;
  if (lua_isinteger(L, idx)) {
    *i = lua_tointeger(L, idx);
    *d = (lua_Number)*i;
    return 1;
  }
  *d = lua_tonumber(L, idx);
  return 2;
}

/* Returns the bytes of a string value, or NULL for any other kind (numbers are not converted). */
MS_API const char *moonshell_tostring(lua_State *L, int idx, size_t *len) {
  if (lua_type(L, idx) != LUA_TSTRING) return NULL;
  return lua_tolstring(L, idx, len);
}

/* ---- protected pushes and table operations -------------------------------------------- */

typedef struct {
  const char *s;
  size_t len;
} ms_str;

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
      f->kinds[i] = t == LUA_TNIL ? 0 : 2;
    }
    lua_pop(L, 1);
  }
  return 0;
}

/* Reads the named fields of the value at idx: kinds[i] is 1 for a number, 0 nil, 2 other. */
MS_API int moonshell_readfields(lua_State *L, int idx, const char *const *names, int n,
                                double *values, int *kinds) {
  ms_fields f = {names, n, values, kinds};
  idx = lua_absindex(L, idx);
  lua_pushcfunction(L, readfields_k);
  lua_pushvalue(L, idx);
  lua_pushlightuserdata(L, &f);
  return lua_pcall(L, 2, 0, 0);
}

static int newfieldtable_k(lua_State *L) {
  ms_fields *f = (ms_fields *)lua_touserdata(L, 1);
  lua_createtable(L, 0, f->n);
  for (int i = 0; i < f->n; i++) {
    lua_pushnumber(L, f->values[i]);
    lua_setfield(L, -2, f->names[i]);
  }
  return 1;
}

/* Pushes a new table with the named number fields. */
MS_API int moonshell_newfieldtable(lua_State *L, const char *const *names, const double *values,
                                   int n) {
  ms_fields f = {names, n, (double *)values, NULL};
  lua_pushcfunction(L, newfieldtable_k);
  lua_pushlightuserdata(L, &f);
  return lua_pcall(L, 1, 1, 0);
}

/* ---- host functions --------------------------------------------------------------------- */

static ms_dispatch_fn g_dispatch = NULL;

/* Sets the host's dispatcher (once per process). */
MS_API void moonshell_set_dispatch(ms_dispatch_fn dispatch) {
  g_dispatch = dispatch;
}

static int object_newindex(lua_State *L);

/* Pushes "chunk:line: " of the caller as luaL_where(L, 1) does, but looks through the frames of
   our indexing metamethods so that errors of member access point at the script's line. */
static void where(lua_State *L) {
  lua_Debug ar;
  for (int level = 1; level < 4 && lua_getstack(L, level, &ar); level++) {
    lua_getinfo(L, "Slf", &ar);
    lua_CFunction f = lua_tocfunction(L, -1);
    lua_pop(L, 1);
    if (ar.currentline > 0) {
      lua_pushfstring(L, "%s:%d: ", ar.short_src, ar.currentline);
      return;
    }
    if (f != ms_object_index && f != object_newindex) break;
  }
  lua_pushliteral(L, "");
}

static int trampoline(lua_State *L) {
  if (g_dispatch == NULL) return luaL_error(L, "host dispatcher not set");
  int n = g_dispatch(L, lua_touserdata(L, lua_upvalueindex(1)));
  if (n >= 0) return n;
  /* The managed frame has returned: raising is safe from here on. */
  if (n == -1 && lua_type(L, -1) == LUA_TSTRING) {
    where(L);
    lua_insert(L, -2);
    lua_concat(L, 2);
  }
  return lua_error(L);
}

static int pushhostfunction_k(lua_State *L) {
  lua_pushcclosure(L, trampoline, 1);
  return 1;
}

/* Pushes a Lua function that calls the host function identified by handle. */
MS_API int moonshell_pushhostfunction(lua_State *L, void *handle) {
  lua_pushcfunction(L, pushhostfunction_k);
  lua_pushlightuserdata(L, handle);
  return lua_pcall(L, 1, 1, 0);
}

/* ---- host objects ----------------------------------------------------------------------- */

typedef struct {
  int64_t id;
} ms_object;

static const char object_marker = 0;

/* Returns the host object id of a userdata made by moonshell_newobject, or -1. */
MS_API int64_t moonshell_toobject(lua_State *L, int idx) {
  if (lua_type(L, idx) != LUA_TUSERDATA) return -1;
  ms_object *obj = (ms_object *)lua_touserdata(L, idx);
  if (lua_rawlen(L, idx) != sizeof(ms_object) || !lua_getmetatable(L, idx)) return -1;
  int marked = lua_rawgetp(L, -1, &object_marker) == LUA_TBOOLEAN;
  lua_pop(L, 2);
  return marked ? obj->id : -1;
}

/* Pushes the live userdata of object id from the weak cache; returns 0 (nothing pushed) if none. */
MS_API int moonshell_pushcachedobject(lua_State *L, int cacheRef, int64_t id) {
  lua_rawgeti(L, LUA_REGISTRYINDEX, cacheRef);
  if (lua_rawgeti(L, -1, id) == LUA_TUSERDATA) {
    lua_remove(L, -2);
    return 1;
  }
  lua_pop(L, 2);
  return 0;
}

static int newobject_k(lua_State *L) {
  lua_Integer id = lua_tointeger(L, 3);
  ms_object *obj = (ms_object *)lua_newuserdata(L, sizeof(ms_object));
  obj->id = id;
  lua_pushvalue(L, 2);
  lua_setmetatable(L, -2);
  lua_pushvalue(L, -1);
  lua_rawseti(L, 1, id);
  return 1;
}

/* Pushes a new userdata for object id with the metatable mtRef, remembered in the cache. */
MS_API int moonshell_newobject(lua_State *L, int cacheRef, int mtRef, int64_t id) {
  lua_pushcfunction(L, newobject_k);
  lua_rawgeti(L, LUA_REGISTRYINDEX, cacheRef);
  lua_rawgeti(L, LUA_REGISTRYINDEX, mtRef);
  lua_pushinteger(L, id);
  return lua_pcall(L, 3, 1, 0);
}

static int newmetatable_k(lua_State *L) {
  lua_newtable(L);
  lua_pushboolean(L, 1);
  lua_rawsetp(L, -2, &object_marker);
  return 1;
}

/* Pushes a new, empty metatable marked as one of host objects. */
MS_API int moonshell_newmetatable(lua_State *L) {
  lua_pushcfunction(L, newmetatable_k);
  return lua_pcall(L, 0, 1, 0);
}

/* __index of host objects and class tables. Upvalues: methods (or nil), getters, fallback. */
int ms_object_index(lua_State *L) {
  if (lua_type(L, 2) == LUA_TSTRING) {
    if (lua_type(L, lua_upvalueindex(1)) == LUA_TTABLE) {
      lua_pushvalue(L, 2);
      if (lua_rawget(L, lua_upvalueindex(1)) != LUA_TNIL) return 1;
      lua_pop(L, 1);
    }
    lua_pushvalue(L, 2);
    if (lua_rawget(L, lua_upvalueindex(2)) != LUA_TNIL) {
      lua_pushvalue(L, 1);
      lua_call(L, 1, 1);
      return 1;
    }
    lua_pop(L, 1);
  }
  lua_pushvalue(L, lua_upvalueindex(3));
  lua_pushvalue(L, 1);
  lua_pushvalue(L, 2);
  lua_call(L, 2, 1);
  return 1;
}

/* __newindex of host objects and class tables. Upvalues: setters, fallback. */
static int object_newindex(lua_State *L) {
  if (lua_type(L, 2) == LUA_TSTRING) {
    lua_pushvalue(L, 2);
    if (lua_rawget(L, lua_upvalueindex(1)) != LUA_TNIL) {
      lua_pushvalue(L, 1);
      lua_pushvalue(L, 3);
      lua_call(L, 2, 0);
      return 0;
    }
    lua_pop(L, 1);
  }
  lua_pushvalue(L, lua_upvalueindex(2));
  lua_pushvalue(L, 1);
  lua_pushvalue(L, 2);
  lua_pushvalue(L, 3);
  lua_call(L, 3, 0);
  return 0;
}

static int pushindexer_k(lua_State *L) {
  lua_pushcclosure(L, ms_object_index, 3);
  return 1;
}

/* [methods getters fallback] -> [__index closure]. */
MS_API int moonshell_pushindexer(lua_State *L) {
  lua_pushcfunction(L, pushindexer_k);
  lua_insert(L, -4);
  return lua_pcall(L, 3, 1, 0);
}

static int pushnewindexer_k(lua_State *L) {
  lua_pushcclosure(L, object_newindex, 2);
  return 1;
}

/* [setters fallback] -> [__newindex closure]. */
MS_API int moonshell_pushnewindexer(lua_State *L) {
  lua_pushcfunction(L, pushnewindexer_k);
  lua_insert(L, -3);
  return lua_pcall(L, 2, 1, 0);
}

/* Returns the opener of the "rapidjson" module. */
MS_API lua_CFunction moonshell_rapidjson_opener(void) {
  return luaopen_rapidjson;
}

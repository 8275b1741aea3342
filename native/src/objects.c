/*
 * Host functions and host objects: the trampoline through which Lua calls the host, the
 * userdata of host objects and the indexing closures of their metatables and class tables.
 */
#include "moonshell_native.h"

#include <string.h>

/* ---- host functions --------------------------------------------------------------------- */

static ms_dispatch_fn g_dispatch = NULL;

/* Sets the host's dispatcher (once per process). */
MS_API void moonshell_set_dispatch(ms_dispatch_fn dispatch) {
  g_dispatch = dispatch;
}

static int object_index(lua_State *L);
static int class_index(lua_State *L);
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
    if (f != object_index && f != class_index && f != object_newindex) break;
  }
  lua_pushliteral(L, "");
}

/* Returns a dispatcher's count of results, or raises the error it left on the stack. */
static int finish(lua_State *L, int n) {
  if (n >= 0) return n;
  /* The managed frame has returned: raising is safe from here on. */
  if (n == -1 && lua_type(L, -1) == LUA_TSTRING) {
    where(L);
    lua_insert(L, -2);
    lua_concat(L, 2);
  }
  return lua_error(L);
}

static int trampoline(lua_State *L) {
  if (g_dispatch == NULL) return luaL_error(L, "host dispatcher not set");
  /* Only the binding makes these closures; a handle that is not a light userdata was put there
     by something else and is never handed to the host. */
  if (lua_type(L, lua_upvalueindex(1)) != LUA_TLIGHTUSERDATA) return luaL_error(L, "damaged host function");
  return finish(L, g_dispatch(L, lua_touserdata(L, lua_upvalueindex(1))));
}

/* Runs k(handle) under a protected call, so that running out of memory while making the closure is
   a status code and not a jump past the host's frames. */
static int pushclosure(lua_State *L, lua_CFunction k, void *handle) {
  lua_pushcfunction(L, k);
  lua_pushlightuserdata(L, handle);
  return lua_pcall(L, 1, 1, 0);
}

static int pushhostfunction_k(lua_State *L) {
  lua_pushcclosure(L, trampoline, 1);
  return 1;
}

/* Pushes a Lua function that calls the host function identified by handle. */
MS_API int moonshell_pushhostfunction(lua_State *L, void *handle) {
  return pushclosure(L, pushhostfunction_k, handle);
}

/* ---- host objects ----------------------------------------------------------------------- */

/* The userdata of a host object: its id, and the address of object_marker, which tells it from
   any other userdata in two reads, without a look at its metatable. */
typedef struct {
  int64_t id;
  const void *tag;
} ms_object;

static const char object_marker = 0;

/* Returns the object at idx if it is a userdata made by moonshell_newobject, or NULL. */
static ms_object *toobject(lua_State *L, int idx) {
  ms_object *obj = (ms_object *)lua_touserdata(L, idx);
  /* A light userdata has no length, so it never passes the length check. */
  if (obj == NULL || lua_rawlen(L, idx) != sizeof(ms_object) || obj->tag != &object_marker) return NULL;
  return obj;
}

/* ---- instance methods taking numbers only ------------------------------------------------ */

static ms_numbers_fn g_numbers = NULL;

/* Sets the host's dispatcher of number methods (once per process). */
MS_API void moonshell_set_numbers_dispatch(ms_numbers_fn dispatch) {
  g_numbers = dispatch;
}

/* The trampoline of an instance method whose parameters are all numbers. A call on a host object
   with numbers only has self's id and the numbers read here and handed over in one call; the host
   checks their count and self's class. Any other call (a nil or non-number argument, a self that
   is not a host object, or one the host hands back with -3) goes the general way, which reads each
   argument itself and so words its errors as for every other member. */
static int numbers_trampoline(lua_State *L) {
  if (g_numbers == NULL || lua_type(L, lua_upvalueindex(1)) != LUA_TLIGHTUSERDATA) return trampoline(L);
  void *handle = lua_touserdata(L, lua_upvalueindex(1));
  int n = lua_gettop(L) - 1;
  ms_object *obj = toobject(L, 1);
  if (n > MS_MAX_NUMBERS || obj == NULL || obj->id <= 0) return trampoline(L);
  double args[MS_MAX_NUMBERS];
  for (int i = 0; i < n; i++) {
    if (lua_type(L, i + 2) != LUA_TNUMBER) return trampoline(L);
    args[i] = (double)lua_tonumber(L, i + 2);
  }
  int r = g_numbers(L, handle, obj->id, args, n);
  return r == -3 ? trampoline(L) : finish(L, r);
}

static int pushnumbersfunction_k(lua_State *L) {
  lua_pushcclosure(L, numbers_trampoline, 1);
  return 1;
}

/* Pushes a Lua function that calls the host's number method identified by handle. */
MS_API int moonshell_pushnumbersfunction(lua_State *L, void *handle) {
  return pushclosure(L, pushnumbersfunction_k, handle);
}

/* Returns the host object id of a userdata made by moonshell_newobject, or -1. */
MS_API int64_t moonshell_toobject(lua_State *L, int idx) {
  ms_object *obj = toobject(L, idx);
  return obj != NULL ? obj->id : -1;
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

/* The __gc of host objects: returns the id to let go of and marks the userdata dead (id 0), or
   returns -1 when there is nothing to let go of. Lua drops a collected userdata from the weak
   cache before its finaliser runs, so a userdata still cached under its id is alive and the
   call came from a script calling __gc by hand; a dead one (already finalised, then reached
   again through another finaliser) has nothing left either. */
MS_API int64_t moonshell_collectobject(lua_State *L, int cacheRef, int idx) {
  int64_t id = moonshell_toobject(L, idx);
  if (id <= 0) return -1;
  idx = lua_absindex(L, idx);
  lua_rawgeti(L, LUA_REGISTRYINDEX, cacheRef);
  lua_rawgeti(L, -1, id);
  int cached = lua_rawequal(L, -1, idx);
  lua_pop(L, 2);
  if (cached) return -1;
  ((ms_object *)lua_touserdata(L, idx))->id = 0;
  return id;
}

/* The metatable (with its __gc) is set last, after the cache store that may run out of memory:
   a userdata left behind by a failed store has no finaliser, so it never lets go of the id that
   the host frees at once and may have given to another object by the time it is collected. */
static int newobject_k(lua_State *L) {
  lua_Integer id = lua_tointeger(L, 3);
  ms_object *obj = (ms_object *)lua_newuserdata(L, sizeof(ms_object));
  obj->id = id;
  obj->tag = &object_marker;
  lua_pushvalue(L, -1);
  lua_rawseti(L, 1, id);
  lua_pushvalue(L, 2);
  lua_setmetatable(L, -2); /* cannot fail */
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

/* The getters and the fallback of an __index closure: upvalues 2 and 3. */
static int index_variable(lua_State *L) {
  if (lua_type(L, 2) == LUA_TSTRING) {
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

/* __index of host objects. Upvalues: methods, getters, fallback. Methods come first and take the
   fewest steps, since a method call looks its method up every time; the methods table holds
   names only, so any other key finds nothing there. */
static int object_index(lua_State *L) {
  lua_pushvalue(L, 2);
  if (lua_rawget(L, lua_upvalueindex(1)) != LUA_TNIL) return 1;
  lua_pop(L, 1);
  return index_variable(L);
}

/* __index of class tables. Upvalues: nil (no methods), getters, fallback. */
static int class_index(lua_State *L) {
  return index_variable(L);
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
  lua_pushcclosure(L, lua_type(L, 1) == LUA_TTABLE ? object_index : class_index, 3);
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

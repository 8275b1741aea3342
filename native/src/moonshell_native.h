/* Shared declarations of the native library. Everything exported carries MS_API. */
#ifndef MOONSHELL_NATIVE_H
#define MOONSHELL_NATIVE_H

#include <lua.h>
#include <lauxlib.h>
#include <stdint.h>

#define MS_API __attribute__((visibility("default")))

#ifdef __cplusplus
extern "C" {
#endif

/* The host's dispatcher: called by the trampoline with the state and the function's handle.
   Returns the number of results it pushed, -1 for an error message to be raised with the
   caller's position prepended, or -2 for an error value to be raised as it is. */
typedef int (*ms_dispatch_fn)(lua_State *L, void *handle);

/* A byte string handed to the protected helpers. */
typedef struct {
  const char *s;
  size_t len;
} ms_str;

/* Indexing closure of host objects and class tables: upvalues methods, getters, fallback. */
int ms_object_index(lua_State *L);

MS_API int luaopen_rapidjson(lua_State *L);

#ifdef __cplusplus
}
#endif

#endif

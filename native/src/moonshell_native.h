/*
 * The native library's table of contents: every function it exports, grouped as the host's
 * declarations (src/Moonshell.Lua/Native/MoonshellNative.cs) group them.
 *
 * Functions returning a status run their Lua work in protected mode and leave the error
 * message on the stack when it is not LUA_OK; a Lua error never unwinds into the caller.
 * Everything exported carries MS_API; all else is hidden.
 */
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

/* The host's dispatcher of instance methods taking numbers only: called with the method's handle,
   the id of self and the n numbers given (n <= MS_MAX_NUMBERS). Returns as ms_dispatch_fn does,
   or -3 when self or the count does not fit the method (the general dispatcher then takes it). */
#define MS_MAX_NUMBERS 4
typedef int (*ms_numbers_fn)(lua_State *L, void *handle, int64_t self, const double *args, int n);

/* A byte string handed to the protected helpers. */
typedef struct {
  const char *s;
  size_t len;
} ms_str;

/* ---- state (interop.c) ---------------------------------------------------------------- */
MS_API lua_State *moonshell_newstate(size_t limit);   /* new state, heap capped at limit bytes (0: none) */
MS_API void moonshell_close(lua_State *L);            /* closes the state and frees its heap record */
MS_API size_t moonshell_memory(lua_State *L);         /* bytes the state holds */
MS_API int moonshell_openlibs(lua_State *L);          /* opens the standard libraries */

/* ---- the instruction watchdog (watchdog.c) -------------------------------------------- */
MS_API int moonshell_watchdog(lua_State *L, long long budget); /* budget per host entry, 0 off */

/* ---- calls and loads (interop.c) ------------------------------------------------------ */
MS_API int moonshell_pcall(lua_State *L, int nargs, int nresults); /* call with a traceback handler */
MS_API void moonshell_pushtraceback(lua_State *L);    /* traceback of the last failed call, or nil */
MS_API int moonshell_loadbuffer(lua_State *L, const char *buf, size_t len, const char *name,
                                const char *mode);    /* loads a chunk, parser protected */

/* ---- reads that never raise (interop.c) ----------------------------------------------- */
MS_API int moonshell_tonumber(lua_State *L, int idx, lua_Integer *i, lua_Number *d); /* 1 integer, 2 float, 0 none */
MS_API const char *moonshell_tostring(lua_State *L, int idx, size_t *len); /* string bytes, or NULL */

/* ---- pushes and tables (tables.c) ----------------------------------------------------- */
MS_API int moonshell_pushlstring(lua_State *L, const char *s, size_t len); /* pushes a string */
MS_API int moonshell_newtable(lua_State *L, int narr, int nrec);          /* pushes a new table */
MS_API int moonshell_ref(lua_State *L, int *ref);                         /* pops the top into a registry reference */
MS_API int moonshell_unref(lua_State *L, const int *refs, int n);         /* frees n registry references */
MS_API int moonshell_getfield(lua_State *L, const char *key, size_t len); /* [t] -> [t[key]] */
MS_API int moonshell_geti(lua_State *L, lua_Integer i);                   /* [t] -> [t[i]] */
MS_API int moonshell_gettable(lua_State *L);                              /* [t k] -> [t[k]] */
MS_API int moonshell_setfield(lua_State *L, const char *key, size_t len); /* [t v] -> [], t[key] = v */
MS_API int moonshell_seti(lua_State *L, lua_Integer i);                   /* [t v] -> [], t[i] = v */
MS_API int moonshell_settable(lua_State *L);                              /* [t k v] -> [], t[k] = v */
MS_API int moonshell_rawset(lua_State *L, int idx);                       /* [k v] -> [], raw set in the table at idx */
MS_API int moonshell_rawsetfield(lua_State *L, int idx, const char *key, size_t len); /* [v] -> [], raw t[key] = v */
MS_API int moonshell_len(lua_State *L, lua_Integer *out);                 /* [t] -> [], the length operator's result */
MS_API int moonshell_next(lua_State *L, int idx);                         /* raw traversal step: 1, 0 at the end, -1 error */

/* ---- collector, registry and modules (tables.c) --------------------------------------- */
MS_API int moonshell_gc(lua_State *L, int what, int data, int *result);   /* lua_gc; finalisers may fail */
MS_API int moonshell_registrycount(lua_State *L, lua_Integer *out);       /* registry entries (leak diagnostic) */
MS_API int moonshell_preload(lua_State *L, const char *name, size_t len, lua_CFunction opener); /* built-in module */

/* ---- number fields of vectors and colours (tables.c) ---------------------------------- */
MS_API int moonshell_readfields(lua_State *L, int idx, const char *const *names, int n,
                                double *values, int *kinds);              /* kinds: 1 number, 0 nil, 2 + type other */
MS_API int moonshell_rawreadfields(lua_State *L, int idx, const char *const *names, const size_t *lens,
                                   int n, double *values, int *kinds); /* raw: 1 named, 2 list, +4 metatable; -1 bad key pushed, -2 mixed */
MS_API int moonshell_newfieldtable(lua_State *L, int namesRef, const double *values,
                                   int n);                   /* pushes a table of number fields */

/* ---- host functions and host objects (objects.c) -------------------------------------- */
MS_API void moonshell_set_dispatch(ms_dispatch_fn dispatch);              /* the host's dispatcher, once per process */
MS_API int moonshell_pushhostfunction(lua_State *L, void *handle);        /* a Lua function calling the host's handle */
MS_API void moonshell_set_numbers_dispatch(ms_numbers_fn dispatch);      /* the dispatcher of number methods, once */
MS_API int moonshell_pushnumbersfunction(lua_State *L, void *handle);    /* a Lua function calling a number method */
MS_API int64_t moonshell_toobject(lua_State *L, int idx);                 /* host object id of a userdata, or -1 */
MS_API int moonshell_pushcachedobject(lua_State *L, int cacheRef, int64_t id); /* live userdata of id: 1, or 0 */
MS_API int64_t moonshell_collectobject(lua_State *L, int cacheRef, int idx);   /* __gc: id to let go of, or -1 */
MS_API int moonshell_newobject(lua_State *L, int cacheRef, int mtRef, int64_t id); /* new cached userdata for id */
MS_API int moonshell_newmetatable(lua_State *L);                          /* new metatable marked as host objects' */
MS_API int moonshell_pushindexer(lua_State *L);                           /* [methods getters fallback] -> [__index] */
MS_API int moonshell_pushnewindexer(lua_State *L);                        /* [setters fallback] -> [__newindex] */

/* ---- the scripts' libraries (sandbox.c) ------------------------------------------------ */
MS_API int moonshell_sandbox(lua_State *L, int full);  /* text-only loaders; unless full, narrowed require, debug, io, os */
MS_API int moonshell_set_file_roots(lua_State *L, const char *const *writable, int nw, const char *const *readable,
                                    int nr);           /* the folders io.open and the loaders may reach */

/* ---- files (files.c) -------------------------------------------------------------------- */
MS_API int moonshell_write_whole(const char *path, const char *data, size_t len); /* save: 0, or the errno */

/* ---- the "rapidjson" module (objects.c, rapidjson_module.cpp) ------------------------- */
MS_API lua_CFunction moonshell_rapidjson_opener(void);                    /* the module's opener */
MS_API int luaopen_rapidjson(lua_State *L);                               /* opens the module */

#ifdef __cplusplus
}
#endif

#endif

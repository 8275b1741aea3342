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
 * Helpers named "_k" are the bodies run in protected mode. This file: the state, calls and
 * reads; tables.c: protected pushes and table operations; objects.c: host functions and objects.
 */
#include "moonshell_native.h"
#include "watchdog.h"

#include <lualib.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/mman.h>

/* ---- state with a memory cap ---------------------------------------------------------- */

/*
 * Small blocks (up to 256 bytes: tables, closures, short strings, small node arrays) come from
 * per-state free lists in 16-byte classes, carved from 64 KB slabs. A frame that makes and drops
 * thousands of small tables then costs a list pop and push per block instead of the C allocator's
 * bin sorting, which freeing them in one sweep defeats. Lua passes the old size of every block it
 * frees or resizes, so a block needs no header. Slabs go back to the C allocator when the state
 * closes; until then a state keeps as many small blocks as it once held at most. Bigger blocks go
 * to malloc as before. The cap counts the sizes Lua asks for, as before.
 *
 * Slabs are mapped pages of their own rather than malloc blocks. Placed in the C heap, a growing
 * Lua heap interleaves with the large buffers the GL driver mallocs and frees every frame on the
 * same thread, and the C allocator then gives the top of its heap back to the kernel and takes it
 * again frame after frame (four times the brk calls and page faults of a frame without tables).
 */
#define MS_SMALL_STEP 16
#define MS_SMALL_MAX 256
#define MS_SMALL_CLASSES (MS_SMALL_MAX / MS_SMALL_STEP)
#define MS_SLAB_BYTES (64 * 1024)
#define MS_SLAB_HEADER 16 /* keeps blocks 16-byte aligned after the slab's link */

typedef struct ms_slab {
  struct ms_slab *next;
} ms_slab;

typedef struct {
  size_t used;
  size_t limit; /* 0: no limit */
  void *free_list[MS_SMALL_CLASSES];
  char *carve; /* the unused rest of the newest slab */
  size_t carve_left;
  ms_slab *slabs;
} ms_heap;

static size_t ms_class(size_t size) { return (size + MS_SMALL_STEP - 1) / MS_SMALL_STEP - 1; }

static void *ms_small_get(ms_heap *heap, size_t size) {
  size_t c = ms_class(size);
  void *block = heap->free_list[c];
  if (block != NULL) {
    heap->free_list[c] = *(void **)block;
    return block;
  }
  size_t bytes = (c + 1) * MS_SMALL_STEP;
  if (heap->carve_left < bytes) {
    void *mem = mmap(NULL, MS_SLAB_BYTES, PROT_READ | PROT_WRITE, MAP_PRIVATE | MAP_ANONYMOUS, -1, 0);
    if (mem == MAP_FAILED) return NULL;
    ms_slab *slab = (ms_slab *)mem;
    slab->next = heap->slabs;
    heap->slabs = slab;
    heap->carve = (char *)slab + MS_SLAB_HEADER;
    heap->carve_left = MS_SLAB_BYTES - MS_SLAB_HEADER;
  }
  block = heap->carve;
  heap->carve += bytes;
  heap->carve_left -= bytes;
  return block;
}

static void ms_release(ms_heap *heap, void *block, size_t size) {
  if (size > MS_SMALL_MAX) {
    free(block);
    return;
  }
  size_t c = ms_class(size);
  *(void **)block = heap->free_list[c];
  heap->free_list[c] = block;
}

static void *ms_alloc(void *ud, void *ptr, size_t osize, size_t nsize) {
  ms_heap *heap = (ms_heap *)ud;
  if (ptr == NULL) osize = 0; /* osize then encodes the kind of object, not a size */
  if (nsize == 0) {
    if (ptr != NULL) ms_release(heap, ptr, osize);
    heap->used -= osize;
    return NULL;
  }
  if (nsize > osize && heap->limit != 0 && heap->used - osize + nsize > heap->limit) return NULL;
  void *block;
  if (ptr != NULL && osize > MS_SMALL_MAX && nsize > MS_SMALL_MAX) {
    block = realloc(ptr, nsize);
  } else if (ptr != NULL && nsize <= MS_SMALL_MAX && ms_class(osize) == ms_class(nsize)) {
    block = ptr; /* the block already has room */
  } else {
    block = nsize <= MS_SMALL_MAX ? ms_small_get(heap, nsize) : malloc(nsize);
    if (block != NULL && ptr != NULL) {
      memcpy(block, ptr, osize < nsize ? osize : nsize);
      ms_release(heap, ptr, osize);
    }
  }
  if (block != NULL) heap->used = heap->used - osize + nsize;
  return block;
}

static void ms_heap_free(ms_heap *heap) {
  ms_slab *slab = heap->slabs;
  while (slab != NULL) {
    ms_slab *next = slab->next;
    munmap(slab, MS_SLAB_BYTES);
    slab = next;
  }
  free(heap);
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
    ms_heap_free(heap);
    return NULL;
  }
  lua_atpanic(L, ms_panic);
  /* The main thread's extra space starts as whatever the allocator gave; threads copy it (watchdog.c). */
  *(void **)lua_getextraspace(L) = NULL;
  return L;
}

/* Closes the state and frees its heap record. Errors in finalisers are ignored by Lua here. */
MS_API void moonshell_close(lua_State *L) {
  void *heap = NULL;
  lua_getallocf(L, &heap);
  ms_watch_close(L);
  lua_close(L);
  ms_heap_free((ms_heap *)heap);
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
  ms_watch_enter(L);
  int status = lua_pcall(L, nargs, nresults, base);
  ms_watch_leave(L);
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

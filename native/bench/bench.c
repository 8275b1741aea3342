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

/* o:Nop() */
static int bench_nop(lua_State *L) {
  if (lua_touserdata(L, 1) == NULL) return luaL_error(L, "bad self");
  return 0;
}

/* o:Set3(x, y, z): three numbers into the object. */
static int bench_set3(lua_State *L) {
  bench_object *obj = (bench_object *)lua_touserdata(L, 1);
  if (obj == NULL) return luaL_error(L, "bad self");
  obj->value = (lua_Integer)(luaL_checknumber(L, 2) + luaL_checknumber(L, 3) + luaL_checknumber(L, 4));
  return 0;
}

static int bench_missing(lua_State *L) {
  return luaL_error(L, "no member '%s'", lua_tostring(L, 2));
}

static int bench_new_object(lua_State *L) {
  bench_object *obj = (bench_object *)lua_newuserdata(L, sizeof(bench_object));
  obj->value = luaL_optinteger(L, 1, 42);
  lua_newtable(L);                       /* metatable */
  lua_newtable(L);                       /* methods */
  lua_pushcfunction(L, bench_nop);
  lua_setfield(L, -2, "Nop");
  lua_pushcfunction(L, bench_set3);
  lua_setfield(L, -2, "Set3");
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

/* ---- vectors: a userdata holding a position, reached through the host objects' closures ---- */

typedef struct {
  float x, y, z;
} bench_vec;

static bench_vec *check_vec(lua_State *L) {
  bench_vec *v = (bench_vec *)lua_touserdata(L, 1);
  if (v == NULL) luaL_error(L, "bad self");
  return v;
}

static float field_number(lua_State *L, int t, const char *name) {
  if (lua_getfield(L, t, name) != LUA_TNUMBER) luaL_error(L, "field '%s' is not a number", name);
  float f = (float)lua_tonumber(L, -1);
  lua_pop(L, 1);
  return f;
}

/* localPosition = {x, y, z}: three field reads of a table. */
static int bench_set_position(lua_State *L) {
  bench_vec *v = check_vec(L);
  luaL_checktype(L, 2, LUA_TTABLE);
  v->x = field_number(L, 2, "x");
  v->y = field_number(L, 2, "y");
  v->z = field_number(L, 2, "z");
  return 0;
}

/* localPosition: a new table of three fields. */
static int bench_get_position(lua_State *L) {
  bench_vec *v = check_vec(L);
  lua_createtable(L, 0, 3);
  lua_pushnumber(L, v->x);
  lua_setfield(L, -2, "x");
  lua_pushnumber(L, v->y);
  lua_setfield(L, -2, "y");
  lua_pushnumber(L, v->z);
  lua_setfield(L, -2, "z");
  return 1;
}

/* o:SetLocalPosition(x, y, z) */
static int bench_set_numbers(lua_State *L) {
  bench_vec *v = check_vec(L);
  v->x = (float)luaL_checknumber(L, 2);
  v->y = (float)luaL_checknumber(L, 3);
  v->z = (float)luaL_optnumber(L, 4, 0);
  return 0;
}

/* o:GetLocalPosition() -> x, y, z */
static int bench_get_numbers(lua_State *L) {
  bench_vec *v = check_vec(L);
  lua_pushnumber(L, v->x);
  lua_pushnumber(L, v->y);
  lua_pushnumber(L, v->z);
  return 3;
}

static int bench_new_vec(lua_State *L) {
  bench_vec *v = (bench_vec *)lua_newuserdata(L, sizeof(bench_vec));
  v->x = v->y = v->z = 0;
  lua_newtable(L);                       /* metatable */
  lua_newtable(L);                       /* methods */
  lua_pushcfunction(L, bench_set_numbers);
  lua_setfield(L, -2, "SetLocalPosition");
  lua_pushcfunction(L, bench_get_numbers);
  lua_setfield(L, -2, "GetLocalPosition");
  lua_newtable(L);                       /* getters */
  lua_pushcfunction(L, bench_get_position);
  lua_setfield(L, -2, "localPosition");
  lua_pushcfunction(L, bench_missing);
  if (moonshell_pushindexer(L) != LUA_OK) return lua_error(L);
  lua_setfield(L, -2, "__index");
  lua_newtable(L);                       /* setters */
  lua_pushcfunction(L, bench_set_position);
  lua_setfield(L, -2, "localPosition");
  lua_pushcfunction(L, bench_missing);
  if (moonshell_pushnewindexer(L) != LUA_OK) return lua_error(L);
  lua_setfield(L, -2, "__newindex");
  lua_setmetatable(L, -2);
  return 1;
}

static int bench_open_k(lua_State *L) {
  lua_pushcfunction(L, bench_inc);
  lua_setglobal(L, "cbench_inc");
  lua_pushcfunction(L, bench_new_object);
  lua_setglobal(L, "cbench_new_object");
  lua_pushcfunction(L, bench_new_vec);
  lua_setglobal(L, "cbench_new_vec");
  return 0;
}

/* Defines the globals cbench_inc (integer -> integer), cbench_new_object (userdata with a
   Value property and the methods Nop and Set3, reached through the same indexing closure as
   host objects) and cbench_new_vec
   (userdata with a localPosition and its number forms, through the same closures). */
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

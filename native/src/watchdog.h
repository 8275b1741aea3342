/*
 * The instruction watchdog's hand-over points inside the library (watchdog.c): the host's calls
 * into Lua open and close an entry, so that the budget counts per entry.
 */
#ifndef MOONSHELL_WATCHDOG_H
#define MOONSHELL_WATCHDOG_H

#include <lua.h>

void ms_watch_enter(lua_State *L); /* before a call from the host */
void ms_watch_leave(lua_State *L); /* after it, whatever its status */
void ms_watch_close(lua_State *L); /* before the state closes */
long long ms_watch_budget(lua_State *L); /* the budget per entry, 0 when off */

void ms_patterns_install(lua_State *L); /* patterns.c: the bounded pattern functions */

#endif

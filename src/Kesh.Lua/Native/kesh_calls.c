/*
 * Entry points through which scripts call bound native members.
 *
 * A bound member runs in managed code, and a script error must never unwind through a managed
 * frame. So the managed side only reports a failure (a negative result with the message on top of
 * the stack) and returns; these C functions then raise the error from their own frame, where the
 * interpreter's unwinding is safe. Written against the interpreter's exported functions, which the
 * binding passes in at start-up: this library links against nothing.
 */
#include <stddef.h>

typedef struct lua_State lua_State;
typedef struct lua_Debug lua_Debug;
typedef long long lua_Integer;
typedef void (*lua_Hook)(lua_State *L, lua_Debug *ar);

#define REGISTRY_INDEX (-1000000 - 1000)
#define UPVALUE(i) (REGISTRY_INDEX - (i))
#define T_NIL 0
#define T_NUMBER 3

struct kesh_calls_api {
    /* Managed: runs member `id` on the stack; the number of results, or -1 with the message on top. */
    int (*dispatch)(lua_State *L, int id);
    lua_Integer (*tointegerx)(lua_State *L, int idx, int *isnum);
    int (*gettop)(lua_State *L);
    void (*settop)(lua_State *L, int idx);
    int (*checkstack)(lua_State *L, int n);
    void (*pushvalue)(lua_State *L, int idx);
    void (*rotate)(lua_State *L, int idx, int n);
    int (*rawget)(lua_State *L, int idx);
    int (*type)(lua_State *L, int idx);
    void (*concat)(lua_State *L, int n);
    const char *(*pushstring)(lua_State *L, const char *s);
    const char *(*tolstring_meta)(lua_State *L, int idx, size_t *len);
    void (*where)(lua_State *L, int level);
    int (*error)(lua_State *L);
    /* Managed: whether the hook that just fired interrupts a runaway script; if so, pushes the message. */
    int (*interrupt)(lua_State *L);
    void (*sethook)(lua_State *L, lua_Hook f, int mask, int count);
    int (*pushthread)(lua_State *L);
    const char *(*tolstring)(lua_State *L, int idx, size_t *len);
    void (*traceback)(lua_State *L, lua_State *L1, const char *msg, int level);
};

static struct kesh_calls_api api;

/* Answers 1 when the caller's table has the layout this library was built with. */
int kesh_calls_init(const struct kesh_calls_api *given, int size)
{
    if (given == NULL || size != (int)sizeof api) return 0;
    api = *given;
    return 1;
}

/* Raises the message on top with the position of the script line that made the call. */
static int raise_top(lua_State *L)
{
    api.where(L, 1);
    api.rotate(L, -2, 1);
    api.concat(L, 2);
    return api.error(L);
}

static int raise_text(lua_State *L, const char *text)
{
    api.pushstring(L, text);
    return raise_top(L);
}

static int run(lua_State *L, int id)
{
    int n = api.dispatch(L, id);
    return n >= 0 ? n : raise_top(L);
}

/* Arguments a member with one fixed parameter list may read past the top of the stack without
   a resize: the interpreter keeps this many free slots for every C function. */
#define FREE_SLOTS 20

/* Upvalue: the member id times 256 plus, for a member with one fixed parameter list, its argument
   count + 1 (0 otherwise). Such a member reads missing arguments as "no value" and ignores extra
   ones; only a very long list needs the stack grown, keeping the free slots for what it pushes. */
int kesh_call(lua_State *L)
{
    int isnum = 0;
    lua_Integer packed = api.tointegerx(L, UPVALUE(1), &isnum);
    if (!isnum || packed < 0 || (packed >> 8) > 0x7fffffff) return raise_text(L, "bad native member reference");
    int arity = (int)(packed & 0xff) - 1;
    if (arity > FREE_SLOTS) {
        int top = api.gettop(L);
        if (arity > top && !api.checkstack(L, arity - top + FREE_SLOTS))
            return raise_text(L, "stack overflow (no room for the arguments of a native member)");
        api.settop(L, arity);
    }
    return run(L, (int)(packed >> 8));
}

/* As kesh_call for a call through a class table's __call: the class itself is not an argument. */
int kesh_call_after_first(lua_State *L)
{
    if (api.gettop(L) > 0) {
        api.rotate(L, 1, -1);
        api.settop(L, -2);
    }
    return kesh_call(L);
}

/* Raises "<prefix><key>'" for a member the class lacks; without a prefix the member reads as nil. */
static int missing(lua_State *L, int prefix)
{
    if (api.type(L, prefix) == T_NIL) return 0;
    api.pushvalue(L, prefix);
    api.tolstring_meta(L, 2, NULL);
    api.pushstring(L, "'");
    api.concat(L, 3);
    return raise_top(L);
}

/* __index. Upvalues: methods (name -> function), getters (name -> member id), missing-member prefix.
   A getter reads its object at 1 and pushes its result on top. */
int kesh_index(lua_State *L)
{
    api.pushvalue(L, 2);
    if (api.rawget(L, UPVALUE(1)) != T_NIL) return 1;
    api.pushvalue(L, 2);
    if (api.rawget(L, UPVALUE(2)) == T_NUMBER) return run(L, (int)api.tointegerx(L, -1, NULL));
    return missing(L, UPVALUE(3));
}

/* __newindex. Upvalues: setters (name -> member id), missing-member prefix. The setter reads the
   value from (object, key, value). */
int kesh_newindex(lua_State *L)
{
    api.settop(L, 3);
    api.pushvalue(L, 2);
    if (api.rawget(L, UPVALUE(1)) == T_NUMBER) {
        run(L, (int)api.tointegerx(L, -1, NULL));
        return 0;
    }
    return missing(L, UPVALUE(2));
}

/* The count hook a watchdog thread sets on a state's threads when a script runs too long. It removes
   itself, and raises the watchdog's message when the managed side confirms a runaway script. On a
   script thread the message carries that thread's traceback: the protected call that gets the error
   runs on another thread and would only show its own. */
void kesh_watchdog_hook(lua_State *L, lua_Debug *ar)
{
    (void)ar;
    api.sethook(L, NULL, 0, 0);
    if (!api.interrupt(L)) return;
    api.where(L, 0);
    api.rotate(L, -2, 1);
    api.concat(L, 2);
    int main = api.pushthread(L);
    api.settop(L, -2);
    if (!main) {
        api.traceback(L, L, api.tolstring(L, -1, NULL), 0);
        api.rotate(L, -2, -1);
        api.settop(L, -2);
    }
    api.error(L);
}

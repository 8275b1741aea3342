/*
 * The "rapidjson" Lua module: JSON decode and encode over the RapidJSON reader and writers.
 *
 * Neither direction recurses in C: decoding parses with the iterative reader into a RapidJSON
 * document and converts it with an explicit frame list, keeping the open tables on the Lua
 * stack; encoding walks tables the same way. Nesting is therefore bounded by the Lua stack, and
 * running out of it is an error message, not a crash.
 *
 * Lua errors unwind with longjmp, which skips C++ destructors. So every C++ object that owns
 * memory lives in a userdata whose __gc destroys it, and no such object is a local of a
 * function while it calls into Lua.
 */
#include "moonshell_native.h"

#include <rapidjson/document.h>
#include <rapidjson/error/en.h>
#include <rapidjson/memorystream.h>
#include <rapidjson/prettywriter.h>
#include <rapidjson/reader.h>
#include <rapidjson/stringbuffer.h>
#include <rapidjson/writer.h>

#include <fcntl.h>
#include <sys/stat.h>
#include <unistd.h>

#include <algorithm>
#include <cerrno>
#include <cmath>
#include <cstdio>
#include <cstring>
#include <new>
#include <string>
#include <utility>
#include <vector>

namespace {

const char kModuleName[] = "rapidjson";
const char kModuleVersion[] = "1.0.0";
const char kObjectMeta[] = "rapidjson.object";
const char kArrayMeta[] = "rapidjson.array";
const char kHolderMeta[] = "rapidjson.holder";

// The address of this byte is rapidjson.null (a light userdata).
const char kNull = 0;

// ---- owned C++ state in a userdata --------------------------------------------------------

struct Owned {
  virtual ~Owned() = default;
};

struct Holder {
  Owned *obj;
};

int holder_gc(lua_State *L) {
  Holder *h = static_cast<Holder *>(luaL_checkudata(L, 1, kHolderMeta));
  delete h->obj;
  h->obj = nullptr;
  return 0;
}

// Creates T inside a new userdata on the top of the stack; it is destroyed by __gc or release().
template <class T>
T *push_owned(lua_State *L) {
  Holder *h = static_cast<Holder *>(lua_newuserdata(L, sizeof(Holder)));
  h->obj = nullptr;
  luaL_setmetatable(L, kHolderMeta);
  T *obj = new (std::nothrow) T();
  if (obj == nullptr) luaL_error(L, "not enough memory");
  h->obj = obj;
  return obj;
}

void release_owned(lua_State *L, int idx) {
  Holder *h = static_cast<Holder *>(lua_touserdata(L, idx));
  delete h->obj;
  h->obj = nullptr;
}

// ---- decode ------------------------------------------------------------------------------

// The text is parsed into RapidJSON's document first, so every table is created at its final
// size (no rehashing while it fills), then converted with an explicit frame list.
struct DecodeFrame {
  const rapidjson::Value *value;
  rapidjson::SizeType next; // next element or member to convert
};

struct Decoder : Owned {
  rapidjson::Document doc;
  std::vector<DecodeFrame> frames;
};

constexpr unsigned kParseFlags = rapidjson::kParseIterativeFlag |
                                 rapidjson::kParseFullPrecisionFlag |
                                 rapidjson::kParseValidateEncodingFlag;

// Stores the value on the top into the open container (the root stays on the stack).
inline void add_to_parent(lua_State *L, std::vector<DecodeFrame> &frames) {
  if (frames.empty()) return;
  DecodeFrame &f = frames.back();
  if (f.value->IsArray())
    lua_rawseti(L, -2, f.next);
  else
    lua_rawset(L, -3);
}

// Pushes a scalar, or opens a table and a frame for a container; false when the stack is full.
inline bool push_value(lua_State *L, Decoder *d, const rapidjson::Value &v) {
  switch (v.GetType()) {
  case rapidjson::kNullType:
    lua_pushlightuserdata(L, const_cast<char *>(&kNull));
    break;
  case rapidjson::kFalseType:
    lua_pushboolean(L, 0);
    break;
  case rapidjson::kTrueType:
    lua_pushboolean(L, 1);
    break;
  case rapidjson::kStringType:
    lua_pushlstring(L, v.GetString(), v.GetStringLength());
    break;
  case rapidjson::kNumberType:
    if (v.IsInt64())
      lua_pushinteger(L, static_cast<lua_Integer>(v.GetInt64()));
    else if (v.IsUint64())
      lua_pushnumber(L, static_cast<lua_Number>(v.GetUint64()));
    else
      lua_pushnumber(L, v.GetDouble());
    break;
  case rapidjson::kObjectType:
  case rapidjson::kArrayType:
    if (!lua_checkstack(L, 4)) return false;
    if (v.IsArray())
      lua_createtable(L, static_cast<int>(v.Size()), 0);
    else
      lua_createtable(L, 0, static_cast<int>(v.MemberCount()));
    d->frames.push_back(DecodeFrame{&v, 0});
    return true;
  }
  add_to_parent(L, d->frames);
  return true;
}

// Converts the parsed document to Lua values; false when nesting exceeds the Lua stack.
bool convert(lua_State *L, Decoder *d, int objectMeta, int arrayMeta) {
  if (!push_value(L, d, d->doc)) return false;
  while (!d->frames.empty()) {
    DecodeFrame &f = d->frames.back();
    const rapidjson::Value &v = *f.value;
    if (v.IsArray() && f.next < v.Size()) {
      const rapidjson::Value &item = v[f.next++];
      if (!push_value(L, d, item)) return false;
    } else if (v.IsObject() && f.next < v.MemberCount()) {
      const rapidjson::Value::ConstMemberIterator m = v.MemberBegin() + f.next++;
      lua_pushlstring(L, m->name.GetString(), m->name.GetStringLength());
      if (!push_value(L, d, m->value)) return false;
    } else {
      lua_pushvalue(L, v.IsArray() ? arrayMeta : objectMeta);
      lua_setmetatable(L, -2);
      d->frames.pop_back();
      add_to_parent(L, d->frames);
    }
  }
  return true;
}

// Decodes len bytes at s; pushes the value, or nil and a message. Returns the result count.
// Error offsets count from the start of the file: base is the number of bytes skipped before s.
int decode_buffer(lua_State *L, const char *s, size_t len, size_t base = 0) {
  luaL_getmetatable(L, kObjectMeta);
  int objectMeta = lua_gettop(L);
  luaL_getmetatable(L, kArrayMeta);
  int arrayMeta = lua_gettop(L);
  Decoder *d = push_owned<Decoder>(L);
  int holder = lua_gettop(L);

  rapidjson::MemoryStream stream(s, len);
  d->doc.ParseStream<kParseFlags>(stream);
  size_t consumed = stream.Tell();
  if (!d->doc.HasParseError() && consumed == len) {
    if (convert(L, d, objectMeta, arrayMeta)) {
      release_owned(L, holder);
      lua_replace(L, objectMeta);
      lua_settop(L, objectMeta);
      return 1;
    }
    release_owned(L, holder);
    lua_settop(L, objectMeta - 1);
    lua_pushnil(L);
    lua_pushliteral(L, "nesting too deep for the Lua stack");
    return 2;
  }
  rapidjson::ParseErrorCode code = d->doc.GetParseError();
  size_t offset = base + (d->doc.HasParseError() ? d->doc.GetErrorOffset() : consumed);
  release_owned(L, holder);
  lua_settop(L, objectMeta - 1);
  lua_pushnil(L);
  if (code == rapidjson::kParseErrorNone) {
    // The reader stops at a zero byte as if the text ended there.
    lua_pushfstring(L, "unexpected zero byte (at byte offset %I)", (lua_Integer)offset);
  } else {
    lua_pushfstring(L, "%s (at byte offset %I)", rapidjson::GetParseError_En(code), (lua_Integer)offset);
  }
  return 2;
}

int json_decode(lua_State *L) {
  size_t len = 0;
  const char *s = luaL_checklstring(L, 1, &len);
  lua_settop(L, 1);
  return decode_buffer(L, s, len);
}

// ---- encode ------------------------------------------------------------------------------

// The longest text encode makes. The text is built outside the Lua heap, so the heap's cap does
// not bound it, and pretty-printing deep nesting grows it with the square of the depth.
constexpr size_t kMaxText = size_t(1) << 30;

struct Options {
  bool pretty = false;
  bool sortKeys = false;
  bool emptyAsArray = false;
};

struct SortedKey {
  std::string text;
  lua_Integer slot; // index of the original key in the frame's key table
};

struct EncodeFrame {
  int table;        // stack index of the table
  bool isArray;
  bool sorted;
  lua_Integer i, n; // next position and count (arrays and sorted objects)
  int keys;         // stack index of the original keys (sorted objects)
  std::vector<SortedKey> order;
};

template <class W>
struct Encoder : Owned {
  rapidjson::StringBuffer buffer;
  W writer;
  std::vector<EncodeFrame> frames;
  Options options;
  int base = 0; // stack index of the encoder's holder
  Encoder() : writer(buffer) {}
};

// Returns the __jsontype marker of the table at idx: 1 object, 2 array, 0 none.
int marker_of(lua_State *L, int idx) {
  int kind = 0;
  if (luaL_getmetafield(L, idx, "__jsontype") != LUA_TNIL) {
    const char *s = lua_tostring(L, -1);
    if (s != nullptr && std::strcmp(s, "object") == 0) kind = 1;
    if (s != nullptr && std::strcmp(s, "array") == 0) kind = 2;
    lua_pop(L, 1);
  }
  return kind;
}

// Formats an integer key as object member name text into buf.
const char *number_key(lua_State *L, int idx, char *buf, size_t size) {
  std::snprintf(buf, size, LUA_INTEGER_FMT, (LUAI_UACINT)lua_tointeger(L, idx));
  return buf;
}

// Whether JSON can name the key at idx: a string, or an integer written as its decimal text.
// Other keys (booleans, tables, functions, userdata, floats, which in a Lua table always have a
// fraction or are infinite) are skipped, so one odd key does not fail the whole encode.
inline bool nameable_key(lua_State *L, int idx) {
  return lua_type(L, idx) == LUA_TSTRING || lua_isinteger(L, idx);
}

template <class W>
void open_table(lua_State *L, Encoder<W> *e, int visiting) {
  if (!lua_checkstack(L, 8)) {
    // Free the stack first: raising needs room, and so do finalisers run meanwhile.
    lua_settop(L, e->base);
    luaL_error(L, "cannot encode: nesting too deep");
  }
  int t = lua_gettop(L);
  lua_pushvalue(L, t);
  if (lua_rawget(L, visiting) != LUA_TNIL) luaL_error(L, "cannot encode a table that contains itself");
  lua_pop(L, 1);
  lua_pushvalue(L, t);
  lua_pushboolean(L, 1);
  lua_rawset(L, visiting);

  int marker = marker_of(L, t);
  bool isArray = marker == 2;
  lua_Integer n = 0;
  if (isArray) {
    n = static_cast<lua_Integer>(lua_rawlen(L, t));
    // The raw length is only a border: a few keys far apart (1, 2, 4, ..., 2^29) can give one in the
    // hundreds of millions, each missing place written as null. Such an array is refused.
    lua_Integer count = 0;
    lua_pushnil(L);
    while (count <= n && lua_next(L, t)) {
      lua_pop(L, 1);
      count++;
    }
    if (count <= n) lua_settop(L, t);
    else lua_pop(L, 1);
    if (n > 2 * count + 16) {
      lua_settop(L, e->base);
      luaL_error(L, "cannot encode an array of %I values whose length is %I (a sequence with holes)", count, n);
    }
  } else if (marker == 0) {
    // A table is an array when its keys are exactly 1..n.
    lua_Integer count = 0, max = 0;
    bool sequence = true;
    lua_pushnil(L);
    while (lua_next(L, t)) {
      lua_pop(L, 1);
      count++;
      if (sequence && lua_isinteger(L, -1) && lua_tointeger(L, -1) >= 1)
        max = std::max(max, lua_tointeger(L, -1));
      else
        sequence = false;
    }
    if (count == 0)
      isArray = e->options.emptyAsArray;
    else if (sequence && max == count) {
      isArray = true;
      n = count;
    }
  }

  e->frames.emplace_back();
  EncodeFrame &f = e->frames.back();
  f.table = t;
  f.isArray = isArray;
  f.sorted = false;
  f.i = 0;
  f.n = n;
  f.keys = 0;
  if (isArray) {
    e->writer.StartArray();
    return;
  }
  e->writer.StartObject();
  if (!e->options.sortKeys) {
    lua_pushnil(L); // the traversal key
    return;
  }
  f.sorted = true;
  lua_newtable(L);
  f.keys = lua_gettop(L);
  lua_Integer slot = 0;
  char buf[64];
  lua_pushnil(L);
  while (lua_next(L, t)) {
    lua_pop(L, 1);
    if (!nameable_key(L, -1)) continue;
    int kt = lua_type(L, -1);
    lua_pushvalue(L, -1);
    lua_rawseti(L, f.keys, ++slot);
    EncodeFrame &g = e->frames.back(); // lua calls above cannot move the frames
    if (kt == LUA_TSTRING) {
      size_t len = 0;
      const char *s = lua_tolstring(L, -1, &len);
      g.order.push_back(SortedKey{std::string(s, len), slot});
    } else {
      g.order.push_back(SortedKey{std::string(number_key(L, -1, buf, sizeof buf)), slot});
    }
  }
  EncodeFrame &g = e->frames.back();
  std::sort(g.order.begin(), g.order.end(),
            [](const SortedKey &a, const SortedKey &b) { return a.text < b.text; });
  g.n = static_cast<lua_Integer>(g.order.size());
}

// Writes the value on the top; a table opens a frame and stays, anything else is popped.
template <class W>
void write_value(lua_State *L, Encoder<W> *e, int visiting) {
  switch (lua_type(L, -1)) {
  case LUA_TNIL:
    e->writer.Null();
    break;
  case LUA_TBOOLEAN:
    e->writer.Bool(lua_toboolean(L, -1) != 0);
    break;
  case LUA_TNUMBER:
    if (lua_isinteger(L, -1)) {
      e->writer.Int64(static_cast<int64_t>(lua_tointeger(L, -1)));
    } else {
      double d = lua_tonumber(L, -1);
      if (!std::isfinite(d)) luaL_error(L, "cannot encode a non-finite number (%f)", d);
      // An integral float within the 64-bit range is written as an integer (7.0 as 7, 2^53 as
      // 9007199254740992), as Lua JSON modules do; -0.0 keeps its sign as a float.
      if (d == std::floor(d) && d >= -9223372036854775808.0 && d < 9223372036854775808.0 &&
          !(d == 0 && std::signbit(d)))
        e->writer.Int64(static_cast<int64_t>(d));
      else
        e->writer.Double(d);
    }
    break;
  case LUA_TSTRING: {
    size_t len = 0;
    const char *s = lua_tolstring(L, -1, &len);
    if (len > 0xFFFFFFFFu) luaL_error(L, "cannot encode a string longer than 4 GiB");
    e->writer.String(s, static_cast<rapidjson::SizeType>(len));
    break;
  }
  case LUA_TLIGHTUSERDATA:
    if (lua_touserdata(L, -1) == &kNull) {
      e->writer.Null();
      break;
    }
    luaL_error(L, "cannot encode a userdata value");
    break;
  case LUA_TTABLE:
    open_table(L, e, visiting);
    return;
  default:
    luaL_error(L, "cannot encode a %s value", luaL_typename(L, -1));
  }
  lua_pop(L, 1);
}

template <class W>
void close_frame(lua_State *L, Encoder<W> *e, int visiting) {
  EncodeFrame &f = e->frames.back();
  if (f.isArray)
    e->writer.EndArray();
  else
    e->writer.EndObject();
  int t = f.table;
  e->frames.pop_back();
  lua_pushvalue(L, t);
  lua_pushnil(L);
  lua_rawset(L, visiting);
  lua_settop(L, t - 1);
}

// Encodes the value at index 1 with the options; pushes the text.
template <class W>
void encode_with(lua_State *L, const Options &options) {
  lua_newtable(L); // tables on the current path
  int visiting = lua_gettop(L);
  Encoder<W> *e = push_owned<Encoder<W>>(L);
  int holder = lua_gettop(L);
  e->options = options;
  e->base = holder;
  char buf[64];

  lua_pushvalue(L, 1);
  write_value(L, e, visiting);
  while (!e->frames.empty()) {
    if (e->buffer.GetSize() > kMaxText) {
      release_owned(L, holder); // free the text now, not at some later collection
      lua_settop(L, holder);
      luaL_error(L, "cannot encode: the text would be longer than 1 GiB");
    }
    EncodeFrame &f = e->frames.back();
    if (f.isArray) {
      if (f.i < f.n) {
        lua_rawgeti(L, f.table, ++f.i);
        write_value(L, e, visiting);
      } else {
        close_frame(L, e, visiting);
      }
    } else if (f.sorted) {
      if (f.i < f.n) {
        const SortedKey &k = f.order[static_cast<size_t>(f.i++)];
        e->writer.Key(k.text.data(), static_cast<rapidjson::SizeType>(k.text.size()));
        lua_rawgeti(L, f.keys, k.slot);
        lua_rawget(L, f.table);
        write_value(L, e, visiting);
      } else {
        close_frame(L, e, visiting);
      }
    } else {
      // The previous key is on the top; lua_next replaces it with the next pair.
      if (lua_next(L, f.table)) {
        if (!nameable_key(L, -2)) {
          lua_pop(L, 1); // skip the pair, keep the key for the traversal
          continue;
        }
        if (lua_type(L, -2) == LUA_TSTRING) {
          size_t len = 0;
          const char *s = lua_tolstring(L, -2, &len);
          if (len > 0xFFFFFFFFu) luaL_error(L, "cannot encode a string longer than 4 GiB");
          e->writer.Key(s, static_cast<rapidjson::SizeType>(len));
        } else {
          e->writer.Key(number_key(L, -2, buf, sizeof buf));
        }
        write_value(L, e, visiting);
      } else {
        lua_pushnil(L); // close_frame expects the key slot
        close_frame(L, e, visiting);
      }
    }
  }
  lua_pushlstring(L, e->buffer.GetString(), e->buffer.GetSize());
  release_owned(L, holder);
}

Options read_options(lua_State *L, int idx) {
  Options o;
  if (lua_isnoneornil(L, idx)) return o;
  luaL_checktype(L, idx, LUA_TTABLE);
  lua_getfield(L, idx, "pretty");
  o.pretty = lua_toboolean(L, -1) != 0;
  lua_getfield(L, idx, "sort_keys");
  o.sortKeys = lua_toboolean(L, -1) != 0;
  lua_getfield(L, idx, "empty_table_as_array");
  o.emptyAsArray = lua_toboolean(L, -1) != 0;
  lua_pop(L, 3);
  return o;
}

// Encodes argument 1 with the options at argument optIdx; leaves the text on the top.
void encode_arg(lua_State *L, int optIdx) {
  Options o = read_options(L, optIdx);
  if (o.pretty)
    encode_with<rapidjson::PrettyWriter<rapidjson::StringBuffer>>(L, o);
  else
    encode_with<rapidjson::Writer<rapidjson::StringBuffer>>(L, o);
}

int json_encode(lua_State *L) {
  luaL_checkany(L, 1);
  lua_settop(L, 2);
  encode_arg(L, 2);
  return 1;
}

// ---- files -------------------------------------------------------------------------------

struct FileText : Owned {
  std::string text;
};

// Reads a regular file of at most kMaxText bytes. Anything else (a device such as /dev/zero, a pipe
// that never ends or blocks, a directory) is refused before reading: it could exhaust memory or hang.
int json_load(lua_State *L) {
  const char *path = luaL_checkstring(L, 1);
  lua_settop(L, 1);
  FileText *f = push_owned<FileText>(L);
  int fd = open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC); // a FIFO would block a plain open
  if (fd < 0) {
    int err = errno;
    lua_pushnil(L);
    lua_pushfstring(L, "cannot open '%s': %s", path, std::strerror(err));
    return 2;
  }
  struct stat st;
  const char *refusal = nullptr;
  if (fstat(fd, &st) != 0 || !S_ISREG(st.st_mode))
    refusal = "not a regular file";
  else if (static_cast<unsigned long long>(st.st_size) > kMaxText)
    refusal = "larger than 1 GiB";
  FILE *fp = refusal == nullptr ? fdopen(fd, "rb") : nullptr;
  if (fp == nullptr) {
    int err = errno;
    close(fd);
    lua_pushnil(L);
    lua_pushfstring(L, "cannot read '%s': %s", path, refusal != nullptr ? refusal : std::strerror(err));
    return 2;
  }
  bool noMemory = false, tooBig = false;
  char chunk[65536];
  try {
    f->text.reserve(static_cast<size_t>(st.st_size));
    size_t got;
    while ((got = std::fread(chunk, 1, sizeof chunk, fp)) > 0) {
      if (f->text.size() + got > kMaxText) { // the file grew while it was read
        tooBig = true;
        break;
      }
      f->text.append(chunk, got);
    }
  } catch (const std::bad_alloc &) {
    noMemory = true; // reported after the handler: a Lua error must not unwind through it
  }
  bool failed = std::ferror(fp) != 0;
  std::fclose(fp);
  if (failed || noMemory || tooBig) {
    release_owned(L, lua_gettop(L));
    lua_pushnil(L);
    lua_pushfstring(L, "cannot read '%s'%s", path,
                    noMemory ? ": not enough memory" : tooBig ? ": larger than 1 GiB" : "");
    return 2;
  }
  // Editors on some systems start UTF-8 files with a byte-order mark; JSON text has none.
  size_t skip = f->text.compare(0, 3, "\xEF\xBB\xBF") == 0 ? 3 : 0;
  return decode_buffer(L, f->text.data() + skip, f->text.size() - skip, skip);
}

int json_dump(lua_State *L) {
  luaL_checkany(L, 1);
  const char *path = luaL_checkstring(L, 2);
  lua_settop(L, 3);
  encode_arg(L, 3);
  size_t len = 0;
  const char *text = lua_tolstring(L, -1, &len);
  // Whole or not at all: a save killed halfway keeps the old file (files.c).
  int err = moonshell_write_whole(path, text, len);
  if (err != 0) {
    lua_pushnil(L);
    lua_pushfstring(L, "cannot write '%s': %s", path, std::strerror(err));
    return 2;
  }
  lua_pushboolean(L, 1);
  return 1;
}

// ---- markers -----------------------------------------------------------------------------

// Marks the table at 1 (or a new one) as a JSON object or array. A table with a metatable of its
// own keeps it, with the marker added, so a class instance keeps its methods; a table that has
// only the other kind's shared marker metatable gets this kind's.
int mark(lua_State *L, const char *meta, const char *kind) {
  if (lua_isnoneornil(L, 1)) {
    lua_settop(L, 0);
    lua_newtable(L);
  } else {
    luaL_checktype(L, 1, LUA_TTABLE);
    lua_settop(L, 1);
  }
  if (lua_getmetatable(L, 1)) {
    luaL_getmetatable(L, kObjectMeta);
    luaL_getmetatable(L, kArrayMeta);
    bool shared = lua_rawequal(L, 2, 3) || lua_rawequal(L, 2, 4);
    lua_settop(L, 2);
    if (!shared) {
      lua_pushliteral(L, "__jsontype");
      lua_pushstring(L, kind);
      lua_rawset(L, 2);
      lua_settop(L, 1);
      return 1;
    }
    lua_settop(L, 1);
  }
  luaL_setmetatable(L, meta);
  return 1;
}

int json_object(lua_State *L) { return mark(L, kObjectMeta, "object"); }
int json_array(lua_State *L) { return mark(L, kArrayMeta, "array"); }

int json_isobject(lua_State *L) {
  lua_pushboolean(L, lua_type(L, 1) == LUA_TTABLE && marker_of(L, 1) == 1);
  return 1;
}

int json_isarray(lua_State *L) {
  lua_pushboolean(L, lua_type(L, 1) == LUA_TTABLE && marker_of(L, 1) == 2);
  return 1;
}

const luaL_Reg kFunctions[] = {
    {"decode", json_decode}, {"encode", json_encode},     {"load", json_load},
    {"dump", json_dump},     {"object", json_object},     {"array", json_array},
    {"isobject", json_isobject}, {"isarray", json_isarray}, {nullptr, nullptr}};

void new_marker_meta(lua_State *L, const char *name, const char *kind) {
  luaL_newmetatable(L, name);
  lua_pushstring(L, kind);
  lua_setfield(L, -2, "__jsontype");
  lua_pop(L, 1);
}

} // namespace

extern "C" MS_API int luaopen_rapidjson(lua_State *L) {
  new_marker_meta(L, kObjectMeta, "object");
  new_marker_meta(L, kArrayMeta, "array");
  if (luaL_newmetatable(L, kHolderMeta)) {
    lua_pushcfunction(L, holder_gc);
    lua_setfield(L, -2, "__gc");
  }
  lua_pop(L, 1);

  luaL_newlib(L, kFunctions);
  lua_pushlightuserdata(L, const_cast<char *>(&kNull));
  lua_setfield(L, -2, "null");
  lua_pushstring(L, kModuleName);
  lua_setfield(L, -2, "_NAME");
  lua_pushstring(L, kModuleVersion);
  lua_setfield(L, -2, "_VERSION");
  return 1;
}

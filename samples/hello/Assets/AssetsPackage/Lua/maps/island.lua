-- A small island as the map editor's Lua export writes it: one tileset made of one image per tile
-- (grass, water, sand), one tile layer in CSV form, one object layer with a spawn point.
return {
  version = "1.10",
  luaversion = "5.1",
  tiledversion = "1.10.2",
  class = "",
  orientation = "isometric",
  renderorder = "right-down",
  width = 7,
  height = 7,
  tilewidth = 64,
  tileheight = 32,
  infinite = false,
  nextlayerid = 3,
  nextobjectid = 2,
  properties = {},
  tilesets = {
    {
      name = "island",
      firstgid = 1,
      class = "",
      tilewidth = 64,
      tileheight = 32,
      spacing = 0,
      margin = 0,
      columns = 0,
      objectalignment = "unspecified",
      tileoffset = { x = 0, y = 0 },
      grid = { orientation = "orthogonal", width = 1, height = 1 },
      properties = {},
      wangsets = {},
      tilecount = 3,
      tiles = {
        { id = 0, image = "../tiles/grass.png", width = 64, height = 32 },
        { id = 1, image = "../tiles/water.png", width = 64, height = 32 },
        { id = 2, image = "../tiles/sand.png", width = 64, height = 32 }
      }
    }
  },
  layers = {
    {
      type = "tilelayer",
      x = 0,
      y = 0,
      width = 7,
      height = 7,
      id = 1,
      name = "Ground",
      class = "",
      visible = true,
      opacity = 1,
      offsetx = 0,
      offsety = 0,
      parallaxx = 1,
      parallaxy = 1,
      properties = {},
      encoding = "lua",
      data = {
        2, 2, 2, 2, 2, 2, 2,
        2, 3, 3, 3, 3, 3, 2,
        2, 3, 1, 1, 1, 3, 2,
        2, 3, 1, 1, 1, 3, 2,
        2, 3, 1, 1, 1, 3, 2,
        2, 3, 3, 3, 3, 3, 2,
        2, 2, 2, 2, 2, 2, 2
      }
    },
    {
      type = "objectgroup",
      draworder = "topdown",
      id = 2,
      name = "Spawns",
      class = "",
      visible = true,
      opacity = 1,
      offsetx = 0,
      offsety = 0,
      parallaxx = 1,
      parallaxy = 1,
      properties = {},
      objects = {
        {
          id = 1,
          name = "player",
          type = "spawn",
          shape = "point",
          x = 96,
          y = 96,
          width = 0,
          height = 0,
          rotation = 0,
          visible = true,
          properties = { ["facing"] = "south" }
        }
      }
    }
  }
}

return {
  version = "1.5",
  luaversion = "5.1",
  tiledversion = "1.7.2",
  orientation = "isometric",
  renderorder = "right-down",
  width = 100,
  height = 100,
  tilewidth = 64,
  tileheight = 32,
  nextlayerid = 9,
  nextobjectid = 1,
  properties = {},
  tilesets = {
    {
      name = "iso-64x64-building",
      firstgid = 1,
      tilewidth = 64,
      tileheight = 64,
      spacing = 0,
      margin = 0,
      columns = 10,
      image = "iso-64x64-building.png",
      imagewidth = 640,
      imageheight = 576,
      objectalignment = "unspecified",
      tileoffset = {
        x = 0,
        y = 0
      },
      grid = {
        orientation = "isometric",
        width = 64,
        height = 32
      },
      properties = {},
      wangsets = {},
      tilecount = 90,
      tiles = {
        {
          id = 0,
          objectGroup = {
            type = "objectgroup",
            draworder = "index",
            id = 2,
            name = "",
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
                name = "",
                type = "",
                shape = "rectangle",
                x = 0,
                y = 0,
                width = 32,
                height = 32,
                rotation = 0,
                visible = true,
                properties = {}
              }
            }
          }
        },
        {
          id = 2,
          objectGroup = {
            type = "objectgroup",
            draworder = "index",
            id = 2,
            name = "",
            visible = true,
            opacity = 1,
            offsetx = 0,
            offsety = 0,
            parallaxx = 1,
            parallaxy = 1,
            properties = {},
            objects = {
              {
                id = 2,
                name = "",
                type = "",
                shape = "rectangle",
                x = 0,
                y = 0,
                width = 32,
                height = 32,
                rotation = 0,
                visible = true,
                properties = {}
              }
            }
          }
        },
        {
          id = 21,
          objectGroup = {
            type = "objectgroup",
            draworder = "index",
            id = 2,
            name = "",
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
                name = "",
                type = "",
                shape = "rectangle",
                x = 0,
                y = 0,
                width = 32,
                height = 32,
                rotation = 0,
                visible = true,
                properties = {}
              }
            }
          }
        },
        {
          id = 22,
          objectGroup = {
            type = "objectgroup",
            draworder = "index",
            id = 2,
            name = "",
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
                name = "",
                type = "",
                shape = "rectangle",
                x = 0,
                y = 0,
                width = 32,
                height = 32,
                rotation = 0,
                visible = true,
                properties = {}
              }
            }
          }
        },
        {
          id = 23,
          objectGroup = {
            type = "objectgroup",
            draworder = "index",
            id = 2,
            name = "",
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
                name = "",
                type = "",
                shape = "rectangle",
                x = 0,
                y = 0,
                width = 32,
                height = 32,
                rotation = 0,
                visible = true,
                properties = {}
              }
            }
          }
        },
        {
          id = 24,
          objectGroup = {
            type = "objectgroup",
            draworder = "index",
            id = 2,
            name = "",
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
                name = "",
                type = "",
                shape = "rectangle",
                x = 0,
                y = 0,
                width = 32,
                height = 32,
                rotation = 0,
                visible = true,
                properties = {}
              }
            }
          }
        },
        {
          id = 25,
          objectGroup = {
            type = "objectgroup",
            draworder = "index",
            id = 2,
            name = "",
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
                name = "",
                type = "",
                shape = "rectangle",
                x = 0,
                y = 0,
                width = 32,
                height = 32,
                rotation = 0,
                visible = true,
                properties = {}
              }
            }
          }
        },
        {
          id = 26,
          objectGroup = {
            type = "objectgroup",
            draworder = "index",
            id = 2,
            name = "",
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
                name = "",
                type = "",
                shape = "rectangle",
                x = 0,
                y = 0,
                width = 32,
                height = 32,
                rotation = 0,
                visible = true,
                properties = {}
              }
            }
          }
        },
        {
          id = 27,
          objectGroup = {
            type = "objectgroup",
            draworder = "index",
            id = 2,
            name = "",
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
                name = "",
                type = "",
                shape = "rectangle",
                x = 0,
                y = 0,
                width = 32,
                height = 32,
                rotation = 0,
                visible = true,
                properties = {}
              }
            }
          }
        },
        {
          id = 54,
          objectGroup = {
            type = "objectgroup",
            draworder = "index",
            id = 2,
            name = "",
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
                name = "",
                type = "",
                shape = "rectangle",
                x = 0,
                y = 0,
                width = 32,
                height = 8,
                rotation = 0,
                visible = true,
                properties = {}
              },
              {
                id = 2,
                name = "",
                type = "",
                shape = "rectangle",
                x = 0,
                y = 0,
                width = 32,
                height = 8,
                rotation = 0,
                visible = true,
                properties = {
                  ["offset_object_by"] = 32
                }
              },
              {
                id = 3,
                name = "",
                type = "",
                shape = "rectangle",
                x = 0,
                y = 16,
                width = 32,
                height = 8,
                rotation = 0,
                visible = true,
                properties = {
                  ["offset_object_by"] = 16
                }
              },
              {
                id = 4,
                name = "",
                type = "",
                shape = "rectangle",
                x = 0,
                y = 24,
                width = 32,
                height = 8,
                rotation = 0,
                visible = true,
                properties = {
                  ["offset_object_by"] = 8
                }
              },
              {
                id = 5,
                name = "",
                type = "",
                shape = "rectangle",
                x = 0,
                y = 8,
                width = 32,
                height = 8,
                rotation = 0,
                visible = true,
                properties = {
                  ["offset_object_by"] = 16
                }
              }
            }
          }
        },
        {
          id = 55,
          objectGroup = {
            type = "objectgroup",
            draworder = "index",
            id = 2,
            name = "",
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
                name = "",
                type = "",
                shape = "rectangle",
                x = 0,
                y = 0.0909091,
                width = 8,
                height = 32,
                rotation = 0,
                visible = true,
                properties = {}
              },
              {
                id = 2,
                name = "",
                type = "",
                shape = "rectangle",
                x = 0,
                y = 0,
                width = 8,
                height = 32,
                rotation = 0,
                visible = true,
                properties = {
                  ["offset_object_by"] = 32
                }
              },
              {
                id = 3,
                name = "",
                type = "",
                shape = "rectangle",
                x = 24,
                y = 0,
                width = 8,
                height = 32,
                rotation = 0,
                visible = true,
                properties = {
                  ["offset_object_by"] = 8
                }
              },
              {
                id = 4,
                name = "",
                type = "",
                shape = "rectangle",
                x = 16,
                y = 0,
                width = 8,
                height = 32,
                rotation = 0,
                visible = true,
                properties = {
                  ["offset_object_by"] = 16
                }
              },
              {
                id = 5,
                name = "",
                type = "",
                shape = "rectangle",
                x = 8,
                y = 0,
                width = 8,
                height = 32,
                rotation = 0,
                visible = true,
                properties = {
                  ["offset_object_by"] = 24
                }
              }
            }
          }
        },
        {
          id = 56,
          objectGroup = {
            type = "objectgroup",
            draworder = "index",
            id = 2,
            name = "",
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
                name = "",
                type = "",
                shape = "rectangle",
                x = 8,
                y = 8,
                width = 16,
                height = 16,
                rotation = 0,
                visible = true,
                properties = {}
              }
            }
          }
        },
        {
          id = 57,
          objectGroup = {
            type = "objectgroup",
            draworder = "index",
            id = 2,
            name = "",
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
                name = "",
                type = "",
                shape = "rectangle",
                x = 8,
                y = 8,
                width = 16,
                height = 16,
                rotation = 0,
                visible = true,
                properties = {}
              }
            }
          }
        }
      }
    }
  },
  layers = {
    {
      type = "tilelayer",
      x = 0,
      y = 0,
      width = 100,
      height = 100,
      id = 8,
      name = "Background",
      visible = true,
      opacity = 1,
      offsetx = 0,
      offsety = 0,
      parallaxx = 1,
      parallaxy = 1,
      properties = {},
      encoding = "base64",
      compression = "zlib",
      chunks = {
        {
          x = -16, y = -16, width = 16, height = 16,
          data = "eJxjYBgFwxkEEsCj+ke2fgBneBbJ"
        },
        {
          x = 0, y = -16, width = 16, height = 16,
          data = "eJxjYBgFQxkEjuJRTAEGAKQdLZE="
        },
        {
          x = 16, y = -16, width = 16, height = 16,
          data = "eJxjYBgFQxkEjuof1U8BAACTbQLa"
        },
        {
          x = -16, y = 0, width = 16, height = 16,
          data = "eJxjYMAPAglgQmBU/6j+Uf2DVz8A0ZIogQ=="
        },
        {
          x = 0, y = 0, width = 16, height = 16,
          data = "eJwLZGBgCBzFo3gUj0gMAK9+UQE="
        },
        {
          x = 16, y = 0, width = 16, height = 16,
          data = "eJwLZKAMBI7qH9U/qn/I6gcAxpYFEQ=="
        },
        {
          x = -16, y = 16, width = 16, height = 16,
          data = "eJxjYMAPAgngUTAKRsHQBQCwFwKJ"
        },
        {
          x = 0, y = 16, width = 16, height = 16,
          data = "eJwLZGBgCKQAj4JRMAqGLgAArT0FEQ=="
        },
        {
          x = 16, y = 16, width = 16, height = 16,
          data = "eJwLZBgFo2AUjFQAAEgPAFI="
        }
      }
    },
    {
      type = "tilelayer",
      x = 0,
      y = 0,
      width = 100,
      height = 100,
      id = 4,
      name = "Foundation",
      visible = true,
      opacity = 1,
      offsetx = 0,
      offsety = 0,
      parallaxx = 1,
      parallaxy = 1,
      tintcolor = { 135, 135, 135 },
      properties = {},
      encoding = "base64",
      compression = "zlib",
      chunks = {
        {
          x = -16, y = -16, width = 16, height = 16,
          data = "eJxjYBgFo4D2gBkHHtU/sPoBaWQAfw=="
        },
        {
          x = 0, y = -16, width = 16, height = 16,
          data = "eJxjYBgFo4B8wEwBHtU/8PoBHJsBPA=="
        },
        {
          x = -16, y = 0, width = 16, height = 16,
          data = "eJxjYCAOMOPAxIJR/aP6R/UPnH5cAAAu4gEP"
        },
        {
          x = 0, y = 0, width = 16, height = 16,
          data = "eJxjZmBgYCYTM1Cgd1T/qP5R/ZTrpxQAAKk3AqQ="
        }
      }
    },
    {
      type = "tilelayer",
      x = 0,
      y = 0,
      width = 100,
      height = 100,
      id = 1,
      name = "Layer 1",
      visible = true,
      opacity = 1,
      offsetx = 0,
      offsety = -32,
      parallaxx = 1,
      parallaxy = 1,
      tintcolor = { 186, 186, 186 },
      properties = {},
      encoding = "base64",
      compression = "zlib",
      chunks = {
        {
          x = 0, y = 0, width = 16, height = 16,
          data = "eJxjZGBgYCQC4wLE6KWGfotR/RTpxwUGWj8MmGPBo4D2AADEUwKQ"
        }
      }
    },
    {
      type = "tilelayer",
      x = 0,
      y = 0,
      width = 100,
      height = 100,
      id = 2,
      name = "Layer 2",
      visible = true,
      opacity = 1,
      offsetx = 0,
      offsety = -64,
      parallaxx = 1,
      parallaxy = 1,
      tintcolor = { 231, 231, 231 },
      properties = {},
      encoding = "base64",
      compression = "zlib",
      chunks = {
        {
          x = 0, y = 0, width = 16, height = 16,
          data = "eJyzYmBgsCIC4wL45IhRQ4x+UsxmhGKLIarfHIqJBfQIf0L6sckTm35GwcACACP7Bzs="
        }
      }
    },
    {
      type = "tilelayer",
      x = 0,
      y = 0,
      width = 100,
      height = 100,
      id = 3,
      name = "House",
      visible = true,
      opacity = 1,
      offsetx = 0,
      offsety = -96,
      parallaxx = 1,
      parallaxy = 1,
      properties = {},
      encoding = "base64",
      compression = "zlib",
      chunks = {
        {
          x = 0, y = 0, width = 16, height = 16,
          data = "eJxjYBh+QGwA9YP0SlFo/ygYBfQCAAq3AF0="
        }
      }
    },
    {
      type = "tilelayer",
      x = 0,
      y = 0,
      width = 100,
      height = 100,
      id = 6,
      name = "Inside House",
      visible = false,
      opacity = 1,
      offsetx = 0,
      offsety = -96,
      parallaxx = 1,
      parallaxy = 1,
      properties = {},
      encoding = "base64",
      compression = "zlib",
      chunks = {
        {
          x = 0, y = 0, width = 16, height = 16,
          data = "eJxjYBheQBWINSnQrwXExhTqd6JA/ygYBfQEAC3FARg="
        }
      }
    },
    {
      type = "tilelayer",
      x = 0,
      y = 0,
      width = 100,
      height = 100,
      id = 5,
      name = "Roof",
      visible = true,
      opacity = 1,
      offsetx = 0,
      offsety = -128,
      parallaxx = 1,
      parallaxy = 1,
      properties = {},
      encoding = "base64",
      compression = "zlib",
      chunks = {
        {
          x = 0, y = 0, width = 16, height = 16,
          data = "eJxjYBh+gH+A9fNSoJeNQrtHwSggBQAAkMQAMg=="
        }
      }
    },
    {
      type = "tilelayer",
      x = 0,
      y = 0,
      width = 100,
      height = 100,
      id = 7,
      name = "Inner Roof",
      visible = false,
      opacity = 1,
      offsetx = 0,
      offsety = -128,
      parallaxx = 1,
      parallaxy = 1,
      properties = {},
      encoding = "base64",
      compression = "zlib",
      chunks = {
        {
          x = 0, y = 0, width = 16, height = 16,
          data = "eJxjYBhegA2IOSjQL0ih/ZTqHwWjgJ4AAJAgADE="
        }
      }
    }
  }
}

function love.conf(t)
  t.window.title = "objects bench"
  t.window.width = 540
  t.window.height = 960
  t.window.vsync = 0
end

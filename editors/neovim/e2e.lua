-- An editing session in Neovim's own language client against `storykit lsp`, headless:
--   STORYKIT="dotnet path/to/storykit.dll" STORY_DIR=DIR LOG=FILE \
--     nvim --headless -u NONE -c "luafile editors/neovim/e2e.lua"
-- (the StoryKit tests' NeovimSessionTests run it so, on a story of two files)
-- It opens DIR/main.story (which includes people.story), types a jump to a plot that does not
-- exist and waits for the diagnostic, mends it, goes to a definition in the other file, renames a
-- plot across both files and asks for completion after "jump ". Each step is written to LOG;
-- a step that fails ends Neovim with exit code 1.

local dir = os.getenv('STORY_DIR')
local log_path = os.getenv('LOG')
local cmd = vim.split(os.getenv('STORYKIT') or 'storykit', ' ', { trimempty = true })
table.insert(cmd, 'lsp')
local log = io.open(log_path, 'w')
local clock = vim.loop.hrtime

local function say(text)
  log:write(string.format('[%8.1f ms] %s\n', (clock() - START) / 1e6, text))
  log:flush()
end
START = clock()

local function fail(text)
  say('FAILED: ' .. text)
  log:close()
  vim.cmd('cquit 1')
end

-- every diagnostics message the server sends, by file
local published = {}
local handlers = {
  ['textDocument/publishDiagnostics'] = function(err, result, ctx, config)
    local name = vim.fn.fnamemodify(vim.uri_to_fname(result.uri), ':t')
    published[name] = published[name] or {}
    table.insert(published[name], { at = clock(), diagnostics = result.diagnostics })
    local texts = {}
    for _, d in ipairs(result.diagnostics) do
      table.insert(texts, string.format('%d:%d %s', d.range.start.line + 1, d.range.start.character + 1, d.message))
    end
    say(string.format('diagnostics for %s: %d%s', name, #result.diagnostics,
      #texts > 0 and ('\n      ' .. table.concat(texts, '\n      ')) or ''))
    vim.lsp.diagnostic.on_publish_diagnostics(err, result, ctx, config)
  end,
  ['window/showMessage'] = function(_, result)
    say('message from the server: ' .. result.message)
  end,
}

vim.cmd('edit ' .. dir .. '/main.story')
local main = vim.api.nvim_get_current_buf()
local client_id = vim.lsp.start_client({
  name = 'storykit',
  cmd = cmd,
  root_dir = dir,
  handlers = handlers,
  -- Neovim 0.7 holds changes back 150 ms by default; sent at once, the log shows the server's own time
  flags = { debounce_text_changes = 0 },
})
if not client_id then fail('the server did not start') end
vim.lsp.buf_attach_client(main, client_id)
say('started: ' .. table.concat(cmd, ' '))

local function wait(ms, what, test)
  if not vim.wait(ms, test, 10) then fail('waited ' .. ms .. ' ms for ' .. what) end
end

local function last(name)
  local list = published[name]
  return list and list[#list] or nil
end

wait(20000, 'the first diagnostics of main.story', function() return last('main.story') ~= nil end)
if #last('main.story').diagnostics ~= 0 then fail('main.story should start clean') end

-- type "nowhere" over "far" in the jump, one key at a time
local lines = vim.api.nvim_buf_get_lines(main, 0, -1, false)
local row
for i, l in ipairs(lines) do if l:match('^%s*jump far$') then row = i - 1 end end
if not row then fail('no "jump far" line in main.story') end
local col = #lines[row + 1] - 3
say(string.format('typing on line %d: %q', row + 1, lines[row + 1]))
vim.api.nvim_buf_set_text(main, row, col, row, col + 3, { '' })
local word = 'nowhere'
local typed_at
for i = 1, #word do
  vim.api.nvim_buf_set_text(main, row, col + i - 1, row, col + i - 1, { word:sub(i, i) })
  typed_at = clock()
  vim.wait(30)
end
say('typed: ' .. vim.api.nvim_buf_get_lines(main, row, row + 1, false)[1])
wait(10000, 'the broken jump to be reported', function()
  local l = last('main.story')
  return l and l.at > typed_at and #l.diagnostics > 0 and l.diagnostics[1].message:find('nowhere', 1, true) ~= nil
end)
say(string.format('the broken jump was reported %.1f ms after the last key', (last('main.story').at - typed_at) / 1e6))
local shown = vim.diagnostic.get(main)
say(string.format('Neovim shows %d diagnostic(s) in main.story, the first at line %d: %s', #shown, shown[1].lnum + 1, shown[1].message))

-- mend it
vim.api.nvim_buf_set_text(main, row, col, row, col + #word, { 'far' })
local mended_at = clock()
wait(10000, 'the diagnostic to go', function()
  local l = last('main.story')
  return l and l.at > mended_at and #l.diagnostics == 0
end)
say('mended: ' .. vim.api.nvim_buf_get_lines(main, row, row + 1, false)[1] .. ' -> no diagnostics')

-- go to the definition of "far": it is declared in people.story
vim.api.nvim_win_set_cursor(0, { row + 1, col + 1 })
vim.lsp.buf.definition()
wait(10000, 'the jump to the definition', function() return vim.fn.expand('%:t') == 'people.story' end)
local cursor = vim.api.nvim_win_get_cursor(0)
say(string.format('definition: %s line %d column %d: %s', vim.fn.expand('%:t'), cursor[1], cursor[2] + 1,
  vim.api.nvim_get_current_line()))

-- rename "far" from its use in main.story: both files change
vim.cmd('buffer ' .. main)
vim.api.nvim_win_set_cursor(0, { row + 1, col + 1 })
vim.lsp.buf.rename('far_away')
local people = vim.fn.bufnr(dir .. '/people.story')
wait(10000, 'the rename', function()
  return vim.api.nvim_buf_get_lines(main, row, row + 1, false)[1]:find('far_away', 1, true) ~= nil
end)
say('rename far -> far_away:')
for _, b in ipairs({ main, people }) do
  for i, l in ipairs(vim.api.nvim_buf_get_lines(b, 0, -1, false)) do
    if l:find('far_away', 1, true) then say(string.format('    %s:%d: %s', vim.fn.fnamemodify(vim.api.nvim_buf_get_name(b), ':t'), i, l)) end
  end
end
vim.cmd('wall')
say('both files written')

-- completion after "jump "
vim.api.nvim_buf_set_lines(main, row + 1, row + 1, false, { '      jump ' })
vim.wait(50)
local params = {
  textDocument = vim.lsp.util.make_text_document_params(main),
  position = { line = row + 1, character = 11 },
}
local answers = vim.lsp.buf_request_sync(main, 'textDocument/completion', params, 10000)
if not answers or not answers[client_id] or not answers[client_id].result then fail('no completion answer') end
local labels = {}
local result = answers[client_id].result
for _, item in ipairs(result.items or result) do
  table.insert(labels, item.label .. (item.detail and (' (' .. item.detail .. ')') or ''))
end
say('completion after "jump ": ' .. #labels .. ' items\n      ' .. table.concat(labels, '\n      '))
local found = false
for _, l in ipairs(labels) do if l:match('^far_away') then found = true end end
if not found then fail('far_away is not offered after "jump "') end

vim.lsp.stop_client(client_id)
vim.wait(2000, function() return vim.lsp.get_client_by_id(client_id) == nil end, 20)
say('done')
log:close()
vim.cmd('qall!')

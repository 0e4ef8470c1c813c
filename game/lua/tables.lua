-- The data tables: each archive entry is one JSON document {"name": ..., "rows": [...]},
-- handed over by the framework before Main.parseExcelData.
local cjson = require("cjson")

local Tables = { raw = {}, byName = {}, byId = {} }

function Tables.add(bytes)
    Tables.raw[#Tables.raw + 1] = bytes
end

function Tables.parse()
    for _, text in ipairs(Tables.raw) do
        local ok, doc = pcall(cjson.decode, text)
        if ok and type(doc) == "table" and doc.name then
            local rows, ids = {}, {}
            for _, row in ipairs(doc.rows or {}) do
                rows[#rows + 1] = row
                if row.id ~= nil then ids[row.id] = row end
            end
            Tables.byName[doc.name] = rows
            Tables.byId[doc.name] = ids
        else
            print("table entry not readable: " .. tostring(doc))
        end
    end
    Tables.raw = {}
end

function Tables.get(name)
    return Tables.byName[name] or {}
end

function Tables.row(name, id)
    return (Tables.byId[name] or {})[id]
end

-- The language the texts are shown in: "en_us" or "zh_cn", as the framework's language codes.
Tables.language = "en_us"

-- A text of the "texts" table in the current language, English when it has none.
function Tables.text(id, lang)
    local row = Tables.row("texts", id)
    if not row then return tostring(id) end
    return row[lang or Tables.language] or row.en_us or tostring(id)
end

return Tables

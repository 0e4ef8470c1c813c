-- The data tables: each archive entry is one JSON document {"name": ..., "rows": [...]},
-- handed over by the framework before Main.parseExcelData.
local cjson = require("cjson")

local Tables = { raw = {}, byName = {} }

function Tables.add(bytes)
    Tables.raw[#Tables.raw + 1] = bytes
end

function Tables.parse()
    for _, text in ipairs(Tables.raw) do
        local ok, doc = pcall(cjson.decode, text)
        if ok and type(doc) == "table" and doc.name then
            local rows = {}
            for _, row in ipairs(doc.rows or {}) do
                if row.id ~= nil then rows[row.id] = row end
                rows[#rows + 1] = row
            end
            Tables.byName[doc.name] = rows
        else
            print("table entry not readable: " .. tostring(doc))
        end
    end
    Tables.raw = {}
end

function Tables.get(name)
    return Tables.byName[name] or {}
end

-- A text of the "texts" table in the current language, English when it has none.
function Tables.text(id, lang)
    local row = Tables.get("texts")[id]
    if not row then return tostring(id) end
    return row[lang or "en_us"] or row.en_us or tostring(id)
end

return Tables

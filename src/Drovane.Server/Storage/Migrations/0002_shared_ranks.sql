-- Several server processes may share these tables, with the ranks kept in a shared store. Each
-- change of a record counts up its version, so the rank store keeps the newest whatever order the
-- processes' updates reach it in; the cursor key is kept here so every process reads the cursors
-- of the others (and of itself before a restart).
ALTER TABLE scores ADD COLUMN version BIGINT NOT NULL DEFAULT 1;

CREATE TABLE server_keys (
    name TEXT PRIMARY KEY,
    value TEXT NOT NULL
);

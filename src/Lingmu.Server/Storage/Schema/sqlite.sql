-- Schema of the SQLite store. Each migration runs once, in order, inside one transaction.
-- To add tables, append a new "-- migration N: what" block (next number) here and in postgres.sql;
-- never edit a block that has shipped.

-- migration 1: accounts, sessions and password resets
CREATE TABLE accounts (
    id            INTEGER PRIMARY KEY AUTOINCREMENT,
    email         TEXT    NOT NULL UNIQUE,   -- trimmed, lower case
    password_hash TEXT    NOT NULL,
    ulid          TEXT    NOT NULL UNIQUE,
    uid           TEXT    NOT NULL UNIQUE,
    name          TEXT    NOT NULL,
    created_at    INTEGER NOT NULL           -- Unix milliseconds, UTC
);
CREATE TABLE sessions (
    token_hash TEXT    PRIMARY KEY,          -- SHA-256 of the bearer token, hex
    account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
    created_at INTEGER NOT NULL,
    expires_at INTEGER NOT NULL,
    remember   INTEGER NOT NULL
);
CREATE INDEX sessions_account ON sessions(account_id);
CREATE TABLE password_resets (
    token_hash TEXT    PRIMARY KEY,
    account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
    created_at INTEGER NOT NULL,
    expires_at INTEGER NOT NULL,
    used_at    INTEGER
);
CREATE INDEX password_resets_account ON password_resets(account_id);

-- migration 2: player files
CREATE TABLE player_files (
    id         INTEGER PRIMARY KEY AUTOINCREMENT,
    account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
    dl_key     TEXT    NOT NULL UNIQUE,      -- random, names the download address
    name       TEXT    NOT NULL,
    purpose    TEXT    NOT NULL,
    is_public  INTEGER NOT NULL,
    size       INTEGER NOT NULL,
    content    BLOB    NOT NULL,
    updated_at INTEGER NOT NULL
);
CREATE INDEX player_files_account ON player_files(account_id, id);

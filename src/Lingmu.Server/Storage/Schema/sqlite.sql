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

-- migration 3: friends, private messages, presence, public chat, sandbox payment orders
CREATE TABLE friends (
    account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
    friend_id  INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
    created_at INTEGER NOT NULL,
    PRIMARY KEY (account_id, friend_id)
);
CREATE TABLE private_messages (
    id          INTEGER PRIMARY KEY AUTOINCREMENT,
    sender_id   INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
    receiver_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
    message     TEXT    NOT NULL,
    created_at  INTEGER NOT NULL,
    read_at     INTEGER
);
CREATE INDEX private_messages_unread ON private_messages(receiver_id, read_at, id);
CREATE TABLE presence (
    account_id INTEGER PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE,
    is_online  INTEGER NOT NULL,
    seen_at    INTEGER NOT NULL
);
CREATE INDEX presence_seen ON presence(seen_at);
CREATE TABLE chat_messages (
    id         INTEGER PRIMARY KEY AUTOINCREMENT,
    account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
    user_name  TEXT    NOT NULL,
    message    TEXT    NOT NULL,
    created_at INTEGER NOT NULL
);
CREATE TABLE pay_orders (
    order_id   TEXT    PRIMARY KEY,
    account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
    subject    TEXT    NOT NULL,
    fee        TEXT    NOT NULL,
    pay_type   TEXT    NOT NULL,
    created_at INTEGER NOT NULL,
    paid_at    INTEGER
);
CREATE INDEX pay_orders_account ON pay_orders(account_id);
CREATE TABLE stored_orders (
    id         INTEGER PRIMARY KEY AUTOINCREMENT,
    account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
    order_id   TEXT    NOT NULL,
    created_at INTEGER NOT NULL
);

-- migration 4: payment orders carry their pack and worth, a one-use confirm token and their claim; order details once per order
ALTER TABLE pay_orders ADD COLUMN pack_id INTEGER;
ALTER TABLE pay_orders ADD COLUMN jewels INTEGER;
ALTER TABLE pay_orders ADD COLUMN confirm_token TEXT;
ALTER TABLE pay_orders ADD COLUMN claimed_at INTEGER;
ALTER TABLE pay_orders ADD COLUMN claim_key_hash TEXT;  -- SHA-256 of the claiming device's key, hex
CREATE INDEX pay_orders_open ON pay_orders(account_id, paid_at, created_at);
DELETE FROM stored_orders WHERE id NOT IN (SELECT MIN(id) FROM stored_orders GROUP BY order_id);
CREATE UNIQUE INDEX stored_orders_order ON stored_orders(order_id);
-- migration 5: log-in failures and the addresses each account logged in from
CREATE TABLE login_failures (
    account_key TEXT    NOT NULL,            -- SHA-256 of the normalised e-mail address typed, hex
    address     TEXT    NOT NULL,            -- client address
    failed_at   INTEGER NOT NULL
);
CREATE INDEX login_failures_key ON login_failures(account_key, failed_at);
CREATE INDEX login_failures_time ON login_failures(failed_at);
CREATE TABLE login_known_addresses (
    account_id    INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
    address       TEXT    NOT NULL,
    last_login_at INTEGER NOT NULL,
    PRIMARY KEY (account_id, address)
);

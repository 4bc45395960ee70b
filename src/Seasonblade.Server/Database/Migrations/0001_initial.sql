-- Players: the secret is never stored; it is derived from the server key and the id.
CREATE TABLE players (
    id          TEXT     NOT NULL PRIMARY KEY,
    name        TEXT     NOT NULL DEFAULT '',
    created_at  BIGINT   NOT NULL,
    hidden      SMALLINT NOT NULL DEFAULT 0,
    banned      SMALLINT NOT NULL DEFAULT 0
);

-- One entry per board, period and player. rank_key is the score turned so that greater is better (negated for
-- boards where lower wins); submitted_at (ms) is when the entry first reached that key and breaks ties.
-- pending_key holds a better value that waits for verification and is not ranked yet.
CREATE TABLE entries (
    board         TEXT     NOT NULL,
    period        TEXT     NOT NULL,
    period_start  BIGINT   NOT NULL,
    player_id     TEXT     NOT NULL,
    rank_key      BIGINT   NOT NULL,
    submitted_at  BIGINT   NOT NULL,
    pending_key   BIGINT,
    pending_at    BIGINT,
    hidden        SMALLINT NOT NULL DEFAULT 0,
    PRIMARY KEY (board, period, period_start, player_id)
);

-- Top-N, cursors and counts of better entries are range scans of this index.
CREATE INDEX entries_rank ON entries (board, period, period_start, rank_key DESC, submitted_at, player_id) WHERE hidden = 0;
CREATE INDEX entries_player ON entries (player_id);

CREATE TABLE nonces (
    player_id  TEXT   NOT NULL,
    nonce      TEXT   NOT NULL,
    seen_at    BIGINT NOT NULL,
    PRIMARY KEY (player_id, nonce)
);
CREATE INDEX nonces_seen ON nonces (seen_at);

-- The first answer to a submission, returned again to its retries. status 0 marks a claim in progress.
CREATE TABLE idempotency (
    player_id     TEXT    NOT NULL,
    idem_key      TEXT    NOT NULL,
    request_hash  TEXT    NOT NULL,
    status        INTEGER NOT NULL,
    body          TEXT,
    created_at    BIGINT  NOT NULL,
    PRIMARY KEY (player_id, idem_key)
);
CREATE INDEX idempotency_created ON idempotency (created_at);

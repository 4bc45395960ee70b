-- Best scores that wait for their replay to be re-played before they are ranked, with the replay itself.
-- state: 0 queued, 1 being played, 2 verified, 3 rejected (did not reproduce its score), 4 held (no replay, a build
-- this server does not run, or no answer from the worker). BYTEA is PostgreSQL's bytes; SQLite stores the blob as is.
CREATE TABLE verifications (
    id            TEXT     NOT NULL PRIMARY KEY,
    board         TEXT     NOT NULL,
    player_id     TEXT     NOT NULL,
    rank_key      BIGINT   NOT NULL,
    submitted_at  BIGINT   NOT NULL,
    replay        BYTEA,
    replay_hash   TEXT,
    build_id      TEXT,
    round_ms      BIGINT   NOT NULL DEFAULT 0,
    state         SMALLINT NOT NULL,
    attempts      SMALLINT NOT NULL DEFAULT 0,
    note          TEXT,
    claimed_at    BIGINT,
    finished_at   BIGINT
);
CREATE INDEX verifications_queue ON verifications (state, submitted_at);
CREATE INDEX verifications_player ON verifications (player_id, board);

-- The submission that set an entry's value: its replay, when it has one, is fetched by this id.
ALTER TABLE entries ADD COLUMN entry_id TEXT;

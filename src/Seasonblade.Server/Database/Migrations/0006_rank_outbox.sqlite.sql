-- Entries a submission changed, written in the submission's own transaction when the rank index is on, and
-- applied to Redis in order by a background worker: a server that dies between its commit and Redis leaves
-- the rows here for the next worker. AUTOINCREMENT: a number is never handed out twice.
CREATE TABLE rank_outbox (
    seq           INTEGER  PRIMARY KEY AUTOINCREMENT,
    board         TEXT     NOT NULL,
    period        TEXT     NOT NULL,
    period_start  BIGINT   NOT NULL,
    player_id     TEXT     NOT NULL
);

-- One row that readiness checks rewrite: a server is ready only when a write commits (not full, not read-only).
CREATE TABLE readiness (
    id          INTEGER NOT NULL PRIMARY KEY,
    checked_at  BIGINT  NOT NULL
);
INSERT INTO readiness (id, checked_at) VALUES (1, 0);

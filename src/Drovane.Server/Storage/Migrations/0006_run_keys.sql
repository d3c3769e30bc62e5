-- A client names each run it sends (the Idempotency-Key header), so a run sent again after an
-- answer that never arrived is answered with the first one instead of being counted twice. The
-- key is the player's own: two players may use the same one. body_sha256 tells a repeat of the
-- same file from a different file under a key already used. Runs sent before this have neither;
-- NULL keys never collide.
ALTER TABLE runs ADD COLUMN idempotency_key TEXT;
ALTER TABLE runs ADD COLUMN body_sha256 TEXT;

CREATE UNIQUE INDEX runs_idempotency ON runs (player_id, idempotency_key);

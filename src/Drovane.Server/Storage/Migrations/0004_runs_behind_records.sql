-- A board's page names the verified run behind each record: the player's best run by experience,
-- or by police destroyed in one run. These keep that look-up to a few index entries per record
-- however many runs a player has sent.
CREATE INDEX runs_verified_exp ON runs (player_id, exp) WHERE status = 'verified';
CREATE INDEX runs_verified_cops ON runs (player_id, cops_destroyed) WHERE status = 'verified';

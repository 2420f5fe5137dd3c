-- The gateway's login: the four procedures it calls, the columns of rank_week it reads to keep a
-- record from going down, and its own tables (no DELETE anywhere, nothing of the audit log).
-- The caller sets:
--   SET @gateway_user = 'twinlanes_gateway', @gateway_host = '%', @gateway_password = '...',
--       @gateway_max_connections = 64;   -- every instance's pool together, with room
--   SOURCE gateway-login.sql
-- Run as an administrator in the rank database, after the migrations.

SET @who = CONCAT(QUOTE(@gateway_user), '@', QUOTE(@gateway_host));
SET @db = CONCAT('`', REPLACE(DATABASE(), '`', '``'), '`');
SET @sql = CONCAT('CREATE USER IF NOT EXISTS ', @who, ' IDENTIFIED BY ', QUOTE(@gateway_password));
PREPARE s FROM @sql; EXECUTE s; DEALLOCATE PREPARE s;
SET @sql = CONCAT('ALTER USER ', @who, ' IDENTIFIED BY ', QUOTE(@gateway_password),
                  ' WITH MAX_USER_CONNECTIONS ', CAST(IFNULL(@gateway_max_connections, 64) AS UNSIGNED));
PREPARE s FROM @sql; EXECUTE s; DEALLOCATE PREPARE s;

SET @sql = CONCAT('GRANT EXECUTE ON PROCEDURE ', @db, '.GetRankDataBySortColumn TO ', @who);
PREPARE s FROM @sql; EXECUTE s; DEALLOCATE PREPARE s;
SET @sql = CONCAT('GRANT EXECUTE ON PROCEDURE ', @db, '.GetRankDataWithCountryBySortColumn TO ', @who);
PREPARE s FROM @sql; EXECUTE s; DEALLOCATE PREPARE s;
SET @sql = CONCAT('GRANT EXECUTE ON PROCEDURE ', @db, '.UpdateNickname TO ', @who);
PREPARE s FROM @sql; EXECUTE s; DEALLOCATE PREPARE s;
SET @sql = CONCAT('GRANT EXECUTE ON PROCEDURE ', @db, '.InsertOrUpdateRank TO ', @who);
PREPARE s FROM @sql; EXECUTE s; DEALLOCATE PREPARE s;

SET @sql = CONCAT('GRANT SELECT (player_id, week, level, max_distance, updated_at) ON ', @db, '.rank_week TO ', @who);
PREPARE s FROM @sql; EXECUTE s; DEALLOCATE PREPARE s;
SET @sql = CONCAT('GRANT SELECT, INSERT, UPDATE ON ', @db, '.players TO ', @who);
PREPARE s FROM @sql; EXECUTE s; DEALLOCATE PREPARE s;
SET @sql = CONCAT('GRANT SELECT, INSERT ON ', @db, '.replays TO ', @who);
PREPARE s FROM @sql; EXECUTE s; DEALLOCATE PREPARE s;
SET @sql = CONCAT('GRANT SELECT ON ', @db, '.refused_words TO ', @who);
PREPARE s FROM @sql; EXECUTE s; DEALLOCATE PREPARE s;
SET @sql = CONCAT('GRANT SELECT ON ', @db, '.schema_version TO ', @who);
PREPARE s FROM @sql; EXECUTE s; DEALLOCATE PREPARE s;

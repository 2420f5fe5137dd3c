-- The game's login: it may run the six procedures and nothing else (no table access; the
-- procedures run with their definer's rights). The password comes from the caller:
--   SET @game_user = 'twinlanes', @game_host = '%', @game_password = '...';
--   SOURCE game-login.sql
-- Run as an administrator in the rank database.

SET @sql = CONCAT('CREATE USER IF NOT EXISTS ', QUOTE(@game_user), '@', QUOTE(@game_host),
                  ' IDENTIFIED BY ', QUOTE(@game_password));
PREPARE s FROM @sql; EXECUTE s; DEALLOCATE PREPARE s;
SET @sql = CONCAT('ALTER USER ', QUOTE(@game_user), '@', QUOTE(@game_host), ' IDENTIFIED BY ', QUOTE(@game_password));
PREPARE s FROM @sql; EXECUTE s; DEALLOCATE PREPARE s;
SET @sql = CONCAT('GRANT EXECUTE ON `', REPLACE(DATABASE(), '`', '``'), '`.* TO ', QUOTE(@game_user), '@', QUOTE(@game_host));
PREPARE s FROM @sql; EXECUTE s; DEALLOCATE PREPARE s;

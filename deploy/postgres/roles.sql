-- The games server's two roles, run once by a superuser on the games database:
--
--   psql -d nitrolanes -v owner=nitrolanes_owner -v owner_password_file=/path/owner-password \
--        -v app=nitrolanes_app -v app_password_file=/path/app-password -f roles.sql
--
-- The owner runs `nitrolanes-server migrate` and owns every table it makes; the serving role reads and
-- writes rows and nothing more (no CREATE, no ALTER, no DROP). The passwords are read from their files by
-- psql itself, so they are not on any command line.
\set ON_ERROR_STOP on
\set owner_password `cat :'owner_password_file'`
\set app_password `cat :'app_password_file'`

CREATE ROLE :"owner" LOGIN PASSWORD :'owner_password';
CREATE ROLE :"app" LOGIN PASSWORD :'app_password';
\unset owner_password
\unset app_password

GRANT CONNECT ON DATABASE :"DBNAME" TO :"owner", :"app";
GRANT USAGE, CREATE ON SCHEMA public TO :"owner";
GRANT USAGE ON SCHEMA public TO :"app";

-- Whatever the owner makes later (every schema step to come) is open to the serving role for rows alone.
ALTER DEFAULT PRIVILEGES FOR ROLE :"owner" IN SCHEMA public GRANT SELECT, INSERT, UPDATE, DELETE ON TABLES TO :"app";
ALTER DEFAULT PRIVILEGES FOR ROLE :"owner" IN SCHEMA public GRANT USAGE, SELECT ON SEQUENCES TO :"app";

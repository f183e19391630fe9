#!/bin/sh
# Run by the postgres image once, when it makes the database: the games server's two roles (roles.sql),
# their passwords read from the compose secrets.
set -eu
psql -v ON_ERROR_STOP=1 --username "$POSTGRES_USER" --dbname "$POSTGRES_DB" \
  -v owner=nitrolanes_owner -v owner_password_file=/run/secrets/db_owner_password \
  -v app=nitrolanes_app -v app_password_file=/run/secrets/db_app_password \
  -f /nitrolanes/roles.sql
